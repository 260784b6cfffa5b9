using Skarnvale.Hosting;
using Skarnvale.Scenes;

// A viewing yard for the soldiers, reached with --scene Soldiers.
GameScenes.RegisterNamed(SoldiersScene.Name, SoldiersScene.Build);
// A proving ground for the characters, reached with --scene Range.
GameScenes.RegisterNamed(RangeScene.Name, RangeScene.Build);
// A yard of mines, a bomber, snowmen and pickups that opens with the typed briefing, reached with --scene Threats.
GameScenes.RegisterNamed(ThreatYardScene.Name, ThreatYardScene.Build);
return new GameApp().Run(args);
