using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.UI;

namespace Skarnvale.Briefing;

/// <summary>
/// The title card of the first missions: the title and the skip button slide in with the music; after
/// <see cref="skiptime"/> seconds the typed lines in <see cref="Missioninfosimple"/> follow and a second later the
/// card is gone. Skipping takes the card away and starts those lines at once.
/// </summary>
public class Info : Behaviour
{
    public Canvas m_Canvas;
    public PanelAnimator title;
    public PanelAnimator skip;
    public AudioSource music;
    /// <summary>Shown when the card ends (it carries the typed lines that end the briefing).</summary>
    public SceneObject Missioninfosimple;
    public int skiptime = 20;

    public bool IsUp { get; private set; }

    protected override void OnCreated()
    {
        if (Enabled) PanelAnimator.AutomaticAnimation = false;
    }

    protected override void OnStart()
    {
        if (m_Canvas != null) m_Canvas.Enabled = true;
    }

    public void newsd()
    {
        IsUp = true;
        Invoke(nameof(startotherinfo), skiptime);
        if (Profile.PlayerPref.IsMusicOn) music?.Play();
        title?.MoveIn(PanelMode.SelfAndChildren);
        skip?.MoveIn(PanelMode.Self);
        Destroy(SceneObject, skiptime + 1f);
    }

    public void startotherinfo()
    {
        IsUp = false;
        Missioninfosimple?.SetActive(true);
    }

    /// <summary>The card's skip: the card goes and the lines after it start now.</summary>
    public void skipinfo()
    {
        CancelInvoke(nameof(startotherinfo));
        music?.Stop();
        startotherinfo();
        Destroy(SceneObject);
    }
}
