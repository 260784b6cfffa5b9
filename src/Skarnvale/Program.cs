using Skarnvale.Hosting;
using Skarnvale.Scenes;

// A viewing yard for the soldiers, reached with --scene Soldiers.
GameScenes.RegisterNamed(SoldiersScene.Name, SoldiersScene.Build);
// A proving ground for the characters, reached with --scene Range.
GameScenes.RegisterNamed(RangeScene.Name, RangeScene.Build);
// Spawners and waves, reached with --scene WaveYard.
GameScenes.RegisterNamed(WaveYardScene.Name, WaveYardScene.Build);
// The settings panel on its own, reached with --scene SettingsDemo.
GameScenes.RegisterNamed(Skarnvale.Menu.SettingsDemo.Name, Skarnvale.Menu.SettingsDemo.Build);
// A viewing yard for the objectives, reached with --scene Objectives.
GameScenes.RegisterNamed(ObjectivesScene.Name, ObjectivesScene.Build);
// A yard of mines, a bomber, snowmen and pickups that opens with the typed briefing, reached with --scene Threats.
GameScenes.RegisterNamed(ThreatYardScene.Name, ThreatYardScene.Build);
return new GameApp().Run(args);
