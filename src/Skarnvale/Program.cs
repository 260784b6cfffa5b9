using Skarnvale.Hosting;
using Skarnvale.Scenes;

// A viewing yard for the soldiers, reached with --scene Soldiers.
GameScenes.RegisterNamed(SoldiersScene.Name, SoldiersScene.Build);
// A proving ground for the characters, reached with --scene Range.
GameScenes.RegisterNamed(RangeScene.Name, RangeScene.Build);
// Spawners and waves, reached with --scene WaveYard.
GameScenes.RegisterNamed(WaveYardScene.Name, WaveYardScene.Build);
return new GameApp().Run(args);
