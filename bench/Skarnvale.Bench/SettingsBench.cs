/*
 * Measures the per-frame cost of the settings panel, the look-up of a click target by path, and an
 * input poll with no key held, printing times and, except for the look-up, allocated bytes. The
 * store and the input mapper are set up before the panel is built, and the same mapper is polled
 * again at the end. The panel is measured on its first page, then switched to the controls list
 * and measured again, so those calls must keep their order. The look-up runs against a second host
 * with its own widget tree.
 */
using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine;
using Skarnvale.Engine.Raylib.InputMapping;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Hosting;
using Skarnvale.Menu;

namespace Skarnvale.Bench;

/// <summary>The settings panel's frame (settings page, and the controls list), a replay click's widget look-up in a
/// menu-sized tree, and the devices' per-frame scan for the key a controls menu binds.</summary>
public sealed class SettingsBench : IBenchGroup
{
    public string Name => "settings";

    /// <summary>
    /// Constant readings give each poll the same input, so the runs differ only in timing.
    /// </summary>
    sealed class Idle : IDeviceReader
    {
        public bool KeyDown(KeyboardKey key) => false;
        public bool MouseDown(MouseButton button) => false;
        public bool PadDown(GamepadButton button) => false;
        public float PadAxis(GamepadAxis axis) => 0f;
        public Vector2 MouseDelta => Vector2.Zero;
        public Vector2 MousePosition => new(640, 360);
        public float Wheel => 0f;
    }

    public int Run(string[] args)
    {
        const int frames = 600;
        var host = GameHost.CreateHeadless();
        Store.Current = ProfileStore.InMemory();
        var mapper = new InputMapper(new Bindings(ControlBindings.Defaults));
        InputBindings.Install(mapper);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = SettingsScreen.Build(canvas, null);
        host.Step(30);

        void Frames(string name)
        {
            // These steps run before the counter and clock are read, so the work of a page switch
            // stays out of the figures.
            host.Step(60);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double t = Program.Median(5, () => host.Step(frames));
            // Covers all five runs, hence the division by 5 × 600 = 3,000 frames below;
            // allocations on other threads are not counted.
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Program.Figure(name + "_frame", t / frames * 1e6, "us");
            Program.Figure(name + "_frame_bytes", bytes / (5.0 * frames), "bytes");
        }
        Frames("settings_page");
        panel.GetComponent<SettingsScreen>().SettingToControls();
        Frames("controls_list");

        // A click line's look-up among the 1,000 buttons of the UI group's menu-sized tree.
        var big = GameHost.CreateHeadless();
        // 4 canvases × 25 panels × 10 buttons make the 1,000 in the figure's name.
        for (int c = 0; c < 4; c++)
        {
            var cv = new SceneObject("canvas" + c).AddComponent<Canvas>(x => x.sortOrder = c);
            for (int p = 0; p < 25; p++)
            {
                var g = SceneObject.Create("panel" + p, cv.Transform);
                // Integer division picks the row before the float division scales it: panel 7 is
                // anchored at (0.4, 0.2).
                g.AddComponent<UIRect>().Place(new Vector2(p % 5 / 5f, p / 5 / 5f), Vector2.Zero, new Vector2(250, 140), Vector2.Zero);
                for (int b = 0; b < 10; b++)
                {
                    var o = SceneObject.Create("button" + b, g.Transform);
                    o.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(b % 2 * 120, b / 2 * 28), new Vector2(110, 24), Vector2.Zero);
                    o.AddComponent<UIImage>();
                    o.AddComponent<UIButton>();
                }
            }
        }
        big.Step(3);
        const int finds = 200;
        double find = Program.Median(5, () => { for (int i = 0; i < finds; i++) UIClickTargets.Find("canvas2/panel7/button3"); });
        Program.Figure("click_lookup_1000_buttons", find / finds * 1e6, "us");

        // The devices' scan for a newly pressed key or mouse button, with the bindings' own work, per frame.
        var dev = new Idle();
        var frame = new InputFrame();
        const int polls = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The one frame object is reused, so it is cleared before each fill.
        double poll = Program.Median(5, () => { for (int i = 0; i < polls; i++) { frame.Clear(); mapper.Fill(dev, false, frame); } });
        long pollBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Program.Figure("device_fill_with_key_scan", poll / polls * 1e6, "us");
        Program.Figure("device_fill_bytes", pollBytes / (5.0 * polls), "bytes");
        return 0;
    }
}
