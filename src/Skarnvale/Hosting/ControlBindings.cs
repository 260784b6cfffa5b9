using Skarnvale.Engine;

namespace Skarnvale.Hosting;

/// <summary>
/// The game's controls and what drives them on the desktop out of the box. Behaviours ask for these names
/// (<c>Input.GetButton("Fire")</c>, <c>Input.GetAxis("Mouse X")</c>); the player's changes are laid over them.
/// </summary>
public static class ControlBindings
{
    public static readonly IReadOnlyList<ControlDefault> Defaults = Build();

    static List<ControlDefault> Build()
    {
        var list = new List<ControlDefault>();
        void Button(string control, params string[] sources) => list.Add(new(control, false, sources));
        void Axis(string control, params string[] sources) => list.Add(new(control, true, sources));

        Button("Left", "Key.A", "Key.Left");
        Button("Right", "Key.D", "Key.Right");
        Button("Forward", "Key.W", "Key.Up");
        Button("Back", "Key.S", "Key.Down");
        // Stick y is down-positive on the device; forward and look-up are positive in the game.
        Axis("Joystick Move X", "PadAxis.LeftX");
        Axis("Joystick Move Y", "-PadAxis.LeftY");
        Axis("Joystick Look X", "PadAxis.RightX");
        Axis("Joystick Look Y", "-PadAxis.RightY");
        Axis("Mouse X", "Mouse.X");
        Axis("Mouse Y", "Mouse.Y");
        Axis("Xbox R Trigger", "PadAxis.RightTrigger");
        Axis("Xbox L Trigger", "PadAxis.LeftTrigger");
        Button("Fire", "Mouse.Left");
        Button("Zoom", "Mouse.Right");
        Axis("Xbox Dpad X", "Pad.LeftFaceRight", "-Pad.LeftFaceLeft");
        Axis("Xbox Dpad Y", "Pad.LeftFaceUp", "-Pad.LeftFaceDown");
        Axis("Mouse Scroll Wheel", "Mouse.Wheel");
        Button("Reload", "Key.R", "Pad.RightFaceLeft");
        Button("Fire Mode", "Key.B");
        Button("Jump", "Key.Space", "Pad.RightFaceDown");
        Button("Crouch", "Key.C", "Pad.RightFaceRight");
        Button("Prone", "Key.Z");
        Button("Lean Left", "Key.Q");
        Button("Lean Right", "Key.E");
        Button("Toggle Camera", "Key.F5");
        Button("Throw Grenade", "Key.G", "Pad.RightTrigger1");
        Button("Melee Attack", "Key.V", "Pad.RightThumb");
        Button("Toggle Flashlight", "Key.L");
        Button("Holster Weapon", "Key.X");
        Button("Drop Weapon", "Key.K");
        Button("Bullet Time", "Key.T");
        Button("Toggle Deadzone Aiming", "Key.N");
        Button("Help", "Key.H", "Key.F1");
        Button("Main Menu", "Key.M");
        Button("Pause", "Key.Escape", "Key.P", "Pad.MiddleRight");
        Button("Select Next Weapon", "Key.RightBracket", "Pad.RightFaceUp");
        Button("Select Previous Weapon", "Key.LeftBracket");
        Button("Select Next Grenade", "Key.Semicolon");
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        for (int i = 0; i < 10; i++) Button($"Select Weapon {i}", $"Key.{digits[i]}");
        Button("Use", "Key.F", "Pad.LeftTrigger1");
        Button("Sprint", "Key.LeftShift", "Pad.LeftThumb");
        // The HUD's armour button, for when the cursor is held for looking.
        Button("Armour", "Key.U");
        // The pause and outcome screens' buttons, each only while its screen shows it.
        Button("Resume", "Key.Enter");
        Button("Replay Mission", "Key.Backspace");
        Button("Next Mission", "Key.Tab");
        Button("Home", "Key.Home");
        // Held, it lets go of the cursor so the HUD (the scope's slider, the buttons) can be used with the mouse.
        Button("Free Cursor", "Key.LeftAlt");
        // Ends the mission's briefing (the title card first, then its typed lines).
        Button("Skip Briefing", "Key.End", "Pad.MiddleLeft");
        return list;
    }
}
