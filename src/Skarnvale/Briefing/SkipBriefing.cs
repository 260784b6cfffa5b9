using Skarnvale.Engine;

namespace Skarnvale.Briefing;

/// <summary>The "Skip Briefing" control and the briefing's skip buttons: the title card gives way to its typed
/// lines, and typed lines end the briefing at once.</summary>
public class SkipBriefing : Behaviour
{
    public const string Control = "Skip Briefing";

    protected override void OnUpdate()
    {
        if (Input.GetButtonDown(Control)) Skip();
    }

    public void Skip()
    {
        var card = SceneObject.FindFirst<Info>();
        if (card != null && card.IsUp)
        {
            card.skipinfo();
            return;
        }
        foreach (var line in SceneObject.FindAll<Typewriter>())
        {
            if (line.Typing)
            {
                line.doSkip = true;
                return;
            }
            if (line.IsInvoking(nameof(Typewriter.delayf)))
            {
                line.CancelInvoke(nameof(Typewriter.delayf));
                line.delayf();
                return;
            }
        }
    }
}
