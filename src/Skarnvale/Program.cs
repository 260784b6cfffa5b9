using Skarnvale.Hosting;

return new GameApp().Run(args);
