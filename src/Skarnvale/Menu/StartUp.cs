using System.Collections;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;

namespace Skarnvale.Menu;

/// <summary>Makes one copy of <see cref="Menu"/> on its first frame.</summary>
public sealed class MenuInstantiate : Behaviour
{
    public SceneObject Menu;

    protected override void OnStart()
    {
        if (Menu != null) SceneObject.Instantiate(Menu);
    }
}

/// <summary>Plays the state <see cref="AnimationNamme"/> of its animation controller on its first frame.</summary>
public sealed class StartAnimaton : Behaviour
{
    public StateMachineAnimator anim;
    public string AnimationNamme;

    protected override void OnStart()
    {
        anim ??= GetComponent<StateMachineAnimator>();
        if (anim != null && !string.IsNullOrEmpty(AnimationNamme)) anim.Play(AnimationNamme);
    }
}

/// <summary>Plays the state <see cref="anim_name"/> on its first frame and, with a <see cref="Gun"/>, hides the gun
/// until the intro is over (<see cref="GunHiddenSeconds"/> of real time).</summary>
public sealed class StartAnimaiotn : Behaviour
{
    public StateMachineAnimator anim;
    public string anim_name;
    public SceneObject Gun;

    public const float GunHiddenSeconds = 32f;

    protected override void OnStart()
    {
        anim ??= GetComponent<StateMachineAnimator>();
        if (anim != null && !string.IsNullOrEmpty(anim_name)) anim.Play(anim_name);
        if (Gun == null) return;
        Gun.SetActive(false);
        StartRoutine(ShowGunLater());
    }

    IEnumerator ShowGunLater()
    {
        yield return Wait.RealSeconds(GunHiddenSeconds);
        if (Gun != null) Gun.SetActive(true);
    }
}
