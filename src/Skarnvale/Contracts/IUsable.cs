namespace Skarnvale.Contracts;

/// <summary>Something the use button switches or wakes (doors, traps, switches).</summary>
public interface IUsable
{
    void ActivateObject();
}
