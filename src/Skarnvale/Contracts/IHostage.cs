namespace Skarnvale.Contracts;

/// <summary>A hostage: any shot that reaches it, on whichever part, kills it.</summary>
public interface IHostage
{
    void Die();
}
