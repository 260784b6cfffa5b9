using Skarnvale.Hosting;
using Skarnvale.Scenes;

// A viewing yard for the soldiers, reached with --scene Soldiers.
GameScenes.RegisterNamed(SoldiersScene.Name, SoldiersScene.Build);
return new GameApp().Run(args);
