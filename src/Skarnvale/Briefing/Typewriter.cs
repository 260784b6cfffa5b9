using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.UI;
using Skarnvale.Mission;

namespace Skarnvale.Briefing;

/// <summary>
/// One line of the typed briefing, written letter by letter, one every <see cref="letterDelay"/> seconds of game
/// time with the typing sound. The next line starts the moment the last letter is down; after the last line of
/// the chain a second passes and <see cref="delayf"/> ends the briefing (intro flight on, objective banner in).
/// An empty line is done at once; skipping ends the briefing at once.
/// </summary>
public class Typewriter : Behaviour
{
    public const string InitializeLine = "Initializing Mission Sequence...";

    public string textToWrite = "";
    public float letterDelay = 0.02f;
    public int detailsTypingIndex;
    public UIText MissionDetailsTextField;
    public bool doSkip;
    public AudioSource ads;
    public bool doStart;
    public Typewriter nextTypewriter;
    /// <summary>The briefing object removed when the chain ends.</summary>
    public SceneObject info;
    public AllMissionInfo ObAllmissoninfo;
    public bool IsName, IsDate, IsLocation, IsInitialize;
    public SceneObject FlyingCamera;

    /// <summary>Letters of the current line written so far, and whether it is being typed.</summary>
    public int Written { get; private set; }
    public bool Typing { get; private set; }

    string line = "";
    string[] prefixes = System.Array.Empty<string>();
    float elapsed;
    bool lineDone;

    protected override void OnStart()
    {
        if (doStart) StartTyping();
    }

    public void StartTyping()
    {
        if (PlayerPrefSound) ads?.Play();
        int m = BriefingTexts.MissionNo - 1;
        line = IsName ? "Mission: " + BriefingTexts.Name(m)
            : IsDate ? "Date: " + BriefingTexts.Date(m)
            : IsLocation ? "Location: " + BriefingTexts.Location(m)
            : IsInitialize ? InitializeLine
            : textToWrite ?? "";
        // Every stage of the line is made now, so typing it makes no garbage frame by frame.
        prefixes = new string[line.Length + 1];
        for (int i = 0; i <= line.Length; i++) prefixes[i] = line.Substring(0, i);
        if (MissionDetailsTextField != null) MissionDetailsTextField.text = "";
        Written = 0;
        elapsed = 0f;
        lineDone = false;
        Typing = true;
        Log.Info("debug   ");
        if (line.Length == 0) LineFinished();
        else Advance();
    }

    static bool PlayerPrefSound => Profile.PlayerPref.IsSoundOn;

    protected override void OnUpdate()
    {
        if (!Typing) return;
        elapsed += Time.DeltaTime;
        Advance();
    }

    /// <summary>Writes every letter that is due: the first at once, then one per <see cref="letterDelay"/>.</summary>
    void Advance()
    {
        if (doSkip)
        {
            Skipped();
            return;
        }
        if (!lineDone)
        {
            int due = letterDelay <= 0f ? line.Length : Math.Min(line.Length, 1 + (int)(elapsed / letterDelay + 1e-4f));
            if (due > Written)
            {
                Written = due;
                if (MissionDetailsTextField != null) MissionDetailsTextField.text = prefixes[Written];
                if (Written == line.Length) LineFinished();
            }
        }
        // The last letter's own wait ends the line's typing.
        if (lineDone && elapsed + 1e-4f >= line.Length * letterDelay)
        {
            Typing = false;
            detailsTypingIndex++;
        }
    }

    void LineFinished()
    {
        lineDone = true;
        Log.Info("debug   F");
        ads?.Stop();
        if (nextTypewriter != null) nextTypewriter.StartTyping();
        else Invoke(nameof(delayf), 1f);
        if (line.Length == 0)
        {
            Typing = false;
            detailsTypingIndex++;
        }
    }

    void Skipped()
    {
        Typing = false;
        ads?.Stop();
        CancelInvoke(nameof(delayf));
        delayf();
    }

    /// <summary>Ends the briefing: the intro flight and the objective banner start, the briefing object goes.</summary>
    public void delayf()
    {
        var gp = SceneObject.Find("GP_Manager");
        FlyingCamera?.SetActive(true);
        gp?.GetComponent<GP_animation>()?.TargetTaskTextShow();
        if (info != null) Destroy(info);
    }
}
