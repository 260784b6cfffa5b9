/*
 * Builds the briefing's objects in code and wires them to the components that run them. Build
 * makes one canvas root, then the banners, the fly camera, the two typed boxes and the title card,
 * in that order because later pieces hold references to earlier ones: the typewriters take the
 * camera, and the card's Info takes a typed box. Card, boxes and camera are left switched off, and
 * StartLevel_info receives the card, the other box and the camera. The private helpers create and
 * place each UI object under its parent.
 */
using System.Numerics;
using Skarnvale.Briefing;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Mission;

namespace Skarnvale.Scenes;

/// <summary>
/// A mission's briefing and intro as scene content: the objective and extra-task banners on "GP_Manager", the
/// title card (missions 1 and 2) whose end types the mission's lines, the typed briefing (later missions), the
/// "Skip Briefing" buttons, and the fly camera over the mission's landmarks with its title panel.
/// </summary>
public static class BriefingLayout
{
    static readonly Color Panel = new(0.03f, 0.05f, 0.06f, 0.82f);
    static readonly Color Amber = new(1f, 0.78f, 0.25f);
    static readonly Color Ink = new(0.92f, 0.95f, 0.97f);
    static readonly Color Terminal = new(0.45f, 1f, 0.55f);

    /// <param name="flyPoints">The camera's path over the level's landmarks (at least two points).</param>
    /// <param name="lookPoints">Where it looks along the way.</param>
    /// <param name="title">The mission's title on the card and the flight's panel.</param>
    public static void Build(GP_manager manager, string title, Vector3[] flyPoints, Vector3[] lookPoints, float cameraFarplan)
    {
        var gp = manager.SceneObject;
        var root = new SceneObject("Briefing UI");
        root.AddComponent<Canvas>(c => c.sortOrder = 20);

        // Banners, top centre under the mission box.
        var target = Panel_(root, "TargetTask", At(new(0.5f, 0f), new(0, 90), new(620, 54), new(0.5f, 0f)), PanelDirection.Top);
        var targetText = Text(target.SceneObject, "TxtTargetTask", r => r.Stretch(10), "", 22, Amber, TextAnchor.MiddleCenter);
        // The first banner covers 90 to 144 from the top, so starting this one at 150 leaves a gap
        // of 6 when both are showing.
        var extra = Panel_(root, "ExtraTaskComplete", At(new(0.5f, 0f), new(0, 150), new(620, 48), new(0.5f, 0f)), PanelDirection.Top);
        var extraText = Text(extra.SceneObject, "TxtExtraTaskComple", r => r.Stretch(10), "", 20, Terminal, TextAnchor.MiddleCenter);
        var banners = gp.AddComponent<GP_animation>(a =>
        {
            a.m_Canvas = root.GetComponent<Canvas>();
            a.TargetTask = target;
            a.ExtraTaskComplete = extra;
            a.TxtTargetTask = targetText;
            a.TxtExtraTaskComple = extraText;
        });
        var skipper = gp.AddComponent<SkipBriefing>();

        // The fly camera, switched on when the briefing ends.
        var fly = new SceneObject("FlyingCamera");
        // Switched off before the camera goes on it, so no second active camera exists while the
        // rest is built.
        fly.SetActive(false);
        fly.AddComponent<Camera>(c => { c.depth = 5f; c.fieldOfView = 55f; c.farClipPlane = 1000f; });
        // Unlike the banners, this panel starts in its place rather than moved out; switching its
        // object off below is what hides it.
        var flyTitle = Panel_(root, "FlyTitle", At(new(0.5f, 1f), new(0, -60), new(560, 70), new(0.5f, 1f)), PanelDirection.Bottom, startsOut: false);
        Text(flyTitle.SceneObject, "FlyTitleText", r => r.Stretch(8), title, 30, Ink, TextAnchor.MiddleCenter);
        flyTitle.moveOutTo = PanelDirection.Bottom;
        flyTitle.SceneObject.SetActive(false);
        var look = new SceneObject("FlyLookTarget");
        fly.AddComponent<FlythroughCameraController>(f =>
        {
            f.movePath = Markers("FlyPoint", flyPoints);
            f.lookPath = Markers("FlyLook", lookPoints);
            f.lookTarget = look.Transform;
            f.FlayingCamera = fly;
            // The menu and gun objects are read from GPZoom when this callback runs, so the
            // manager must have GPZoom set by then.
            f.Menu = manager.GPZoom.MainMenu;
            f.Fire = manager.GPZoom.Gun;
            f.m_Canvas = root.GetComponent<Canvas>();
            f.title = flyTitle;
            f.cameraFarplan = cameraFarplan;
        });

        // Typed lines: name, date, place, start-up; their end starts the flight and the objective banner.
        SceneObject TypedBriefing(string name)
        {
            var box = Child(root, name, At(new(0f, 1f), new(40, -150), new(640, 170), new(0f, 1f)));
            box.AddComponent<UIImage>(i => { i.color = Panel; i.raycastTarget = false; });
            box.SetActive(false);
            Typewriter next = null;
            var flags = new (string line, Action<Typewriter> set)[]
            {
                ("Name", t => t.IsName = true), ("Date", t => t.IsDate = true),
                ("Location", t => t.IsLocation = true), ("Initialize", t => t.IsInitialize = true),
            };
            // One looping source per box, shared by its four typewriters.
            var typing = SceneObject.Create("Typing Sound", box.Transform).AddComponent<AudioSource>(a =>
            {
                a.clip = SoundBank.Clip(SoundBank.Names.Typing);
                a.loop = true;
                a.group = AudioGroup.Interface;
                a.volume = 0.5f;
            });
            var lines = new Typewriter[flags.Length];
            // Runs from the last line to the first so that each typewriter can be given its
            // successor, which must already exist: Initialize gets null, Location gets Initialize,
            // and so on up to Name.
            for (int i = flags.Length - 1; i >= 0; i--)
            {
                // Line tops fall at 14, 48, 82 and 116; with a height of 30 the last ends at 146,
                // inside the box's 170. A fifth line would need a taller box.
                var text = Text(box, "Line " + flags[i].line, At(new(0f, 0f), new(16, 14 + i * 34), new(600, 30), new(0f, 0f)), "", 22, Terminal, TextAnchor.MiddleLeft);
                var (_, set) = flags[i];
                // next is reassigned by the statement below, so the callback captures this
                // per-pass copy, which keeps the right successor whenever it runs.
                var n = next;
                lines[i] = next = text.SceneObject.AddComponent<Typewriter>(t =>
                {
                    set(t);
                    t.MissionDetailsTextField = text;
                    t.ads = typing;
                    t.nextTypewriter = n;
                    t.info = box;
                    t.FlyingCamera = fly;
                    t.ObAllmissoninfo = manager.info;
                });
            }
            // Only the first line is marked to start; the other three are linked behind it through
            // nextTypewriter.
            lines[0].doStart = true;
            SkipButton(box, skipper, new(1f, 1f), new(-10, -10));
            return box;
        }

        // Two separate boxes with the same lines: this one is handed to the title card's Info, the
        // other to StartLevel_info. Both share the one fly camera.
        var simple = TypedBriefing("Missioninfosimple");
        var typed = TypedBriefing("other_level_info");

        // The title card: the mission's title slides in with the music; its skip button beside it.
        var card = Child(root, "Level_One_info", r => r.Stretch());
        card.SetActive(false);
        var cardTitle = Panel_(card, "CardTitle", At(new(0.5f, 0.5f), new(0, -40), new(760, 150), new(0.5f, 0.5f)), PanelDirection.Left);
        Text(cardTitle.SceneObject, "CardMission", At(new(0.5f, 0f), new(0, 18), new(720, 60), new(0.5f, 0f)), title, 46, Amber, TextAnchor.MiddleCenter);
        // The task is read once, here, so PlayerPref.MissionTask must be set before Build is
        // called; null gives an empty caption.
        Text(cardTitle.SceneObject, "CardTask", At(new(0.5f, 0f), new(0, 86), new(720, 40), new(0.5f, 0f)), Profile.PlayerPref.MissionTask ?? "", 22, Ink, TextAnchor.MiddleCenter);
        var skipPanel = Panel_(card, "CardSkip", At(new(0.5f, 0f), new(0, 90), new(180, 50), new(0.5f, 0f)), PanelDirection.Top);
        // Centred, the 170 by 40 button leaves a margin of 5 on each side of its 180 by 50 panel.
        SkipButton(skipPanel.SceneObject, skipper, new(0.5f, 0.5f), Vector2.Zero);
        var music = SceneObject.Create("Card Music", card.Transform).AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.MissionComplete);
            a.group = AudioGroup.Music;
            a.volume = 0.6f;
        });
        card.AddComponent<Info>(i =>
        {
            i.m_Canvas = root.GetComponent<Canvas>();
            i.title = cardTitle;
            i.skip = skipPanel;
            i.music = music;
            i.Missioninfosimple = simple;
        });

        // Comes last because it needs the card, box and camera built above.
        gp.AddComponent<StartLevel_info>(s =>
        {
            s.Level_One_info = card;
            s.other_level_info = typed;
            s.FlyingCamera = fly;
        });
    }

    /// <summary>
    /// Makes one object per point, in path order and without a parent, so each position is a world
    /// position. Names count from 1: points[0] becomes FlyPoint1.
    /// </summary>
    static Transform[] Markers(string prefix, Vector3[] points)
    {
        var list = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var m = new SceneObject(prefix + (i + 1));
            m.Transform.Position = points[i];
            list[i] = m.Transform;
        }
        return list;
    }

    /// <summary>
    /// The anchor also serves as the pivot, so a button anchored at (1, 1) with offset (-10, -10)
    /// sits 10 inside its parent's lower right corner. Each button calls the same SkipBriefing
    /// component.
    /// </summary>
    static void SkipButton(SceneObject parent, SkipBriefing skipper, Vector2 anchor, Vector2 pos)
    {
        var o = Child(parent, "Skip Briefing", At(anchor, pos, new(170, 40), anchor));
        o.AddComponent<UIImage>(i => i.color = new Color(0.12f, 0.15f, 0.18f, 0.85f));
        o.AddComponent<UIButton>().AddBinding(skipper, nameof(SkipBriefing.Skip));
        Text(o, "Caption", r => r.Stretch(4), "SKIP BRIEFING", 16, Ink, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Vertical offsets run downwards from the top: anchor 0 with 90 lies below the upper edge,
    /// while anchor 1 with -150 lies above the lower edge.
    /// </summary>
    static Action<UIRect> At(Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot) => r => r.Place(anchor, pos, size, pivot);

    /// <summary>
    /// The rect is added and placed before returning, so callers can put an image, text or button
    /// straight on the object.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Action<UIRect> place)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        place(o.AddComponent<UIRect>());
        return o;
    }

    /// <summary>
    /// The panel enters and leaves by the same side unless the caller changes moveOutTo. With
    /// animateOnEnable off, switching the object on does not start the slide; the component holding
    /// the animator has to. The background ignores raycasts, so it does not catch clicks itself.
    /// </summary>
    static PanelAnimator Panel_(SceneObject parent, string name, Action<UIRect> place, PanelDirection from, bool startsOut = true)
    {
        var o = Child(parent, name, place);
        o.AddComponent<UIImage>(i => { i.color = Panel; i.raycastTarget = false; });
        return o.AddComponent<PanelAnimator>(p =>
        {
            p.mode = PanelMode.Self;
            p.moveInFrom = from;
            p.moveOutTo = from;
            p.animateOnEnable = false;
            p.startsMovedOut = startsOut;
        });
    }

    /// <summary>
    /// Returns the component rather than its object; a caller that needs the object, as the typed
    /// lines do to add a Typewriter, reaches it through SceneObject.
    /// </summary>
    static UIText Text(SceneObject parent, string name, Action<UIRect> place, string text, int size, Color color, TextAnchor align)
    {
        var o = Child(parent, name, place);
        return o.AddComponent<UIText>(t => { t.text = text; t.fontSize = size; t.color = color; t.alignment = align; });
    }
}
