namespace Skarnvale.Contracts;

/// <summary>A computer that a shot destroys (an objective, not an enemy: the shot shows no hit marker).</summary>
public interface IComputerTarget
{
    void FireAtComputer();
}
