namespace Skarnvale.Contracts;

/// <summary>A suicide bomber: a shot sets off its attack.</summary>
public interface IBomber
{
    void Attack();
}
