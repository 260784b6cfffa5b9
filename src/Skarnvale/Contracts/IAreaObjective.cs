namespace Skarnvale.Contracts;

/// <summary>Enemy areas cleared one after another, on the mission manager's object: told after every kill.</summary>
public interface IAreaObjective
{
    void checkClearArea();
}
