using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>Keeps one weapon pickup at its spot, making a new one <see cref="spawnTime"/> seconds after the last was taken.</summary>
public class WeaponSpawn : Behaviour
{
    public SceneObject gunPrefab;
    public float spawnTime = 30f;
    public SceneObject gunInstance;
    public float timeLeft;

    protected override void OnStart() => timeLeft = 0f;

    protected override void OnUpdate()
    {
        if (gunInstance != null)
        {
            timeLeft = spawnTime;
            return;
        }
        timeLeft -= Time.DeltaTime;
        if (timeLeft <= 0f && gunPrefab != null)
        {
            gunInstance = Instantiate(gunPrefab, Transform.Position, Transform.Rotation);
            timeLeft = spawnTime;
        }
    }
}
