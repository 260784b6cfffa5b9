
namespace Skarnvale.Player;

/// <summary>The sideways walking wave, half the vertical one's speed; only bobs the weapon.</summary>
public class HorizontalBob : BobWave
{
    public HorizontalBob()
    {
        bobbingSpeed = 6f;
        bobbingAmount = 0.05f;
    }
}
