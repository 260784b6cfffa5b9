using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Profile;

namespace Skarnvale.Enemies;

/// <summary>
/// One zone of a chain that makes a character lead the player: when the player stands in it, the character
/// sets off for <see cref="movePosition"/> and the next zone switches on; once the character arrives it turns
/// to the player and this zone switches off. Only the chain's first zone is on at the start. The lead character
/// ignores the player's follow command and the order to move.
/// </summary>
public class MoveTrigger : Behaviour, IReportedZone
{
    public string ZoneKind => "moveTrigger";

    public AI npcToMove;
    public Transform movePosition;
    public bool runToGoal;
    public bool moved, rotated;
    public MoveTrigger nextMoveTrigger;
    public bool isStartingTrigger;
    public AudioClip[] followSnds = Array.Empty<AudioClip>();
    public float followVol = 0.7f;

    protected override void OnStart()
    {
        if (!isStartingTrigger) SceneObject.SetActive(false);
        if (npcToMove != null)
        {
            npcToMove.leadPlayer = true;
            npcToMove.followOnUse = false;
        }
    }

    protected override void OnTriggerEnter(Collider other) => PlayerInZone(other);
    protected override void OnTriggerStay(Collider other) => PlayerInZone(other);

    void PlayerInZone(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        var npc = npcToMove;
        if (!npc || !npc.Enabled || moved || npc.followed || movePosition == null) return;
        npc.GoToPosition(movePosition.Position, runToGoal);
        if (followSnds.Length > 0 && npc.vocalFx != null && PlayerPref.IsSoundOn)
        {
            var clip = followSnds[Rand.Range(0, followSnds.Length)];
            if (clip != null)
            {
                npc.vocalFx.volume = followVol;
                npc.vocalFx.pitch = Rand.Range(0.94f, 1f);
                npc.vocalFx.spatialBlend = 1f;
                npc.vocalFx.PlayOneShot(clip);
            }
        }
        if (nextMoveTrigger != null)
        {
            nextMoveTrigger.SceneObject.SetActive(true);
            nextMoveTrigger.moved = false;
            nextMoveTrigger.rotated = false;
        }
        npc.followed = true;
        moved = true;
    }

    protected override void OnUpdate()
    {
        if (!moved || rotated) return;
        var npc = npcToMove;
        if (!npc || movePosition == null) return;
        if (System.Numerics.Vector3.Distance(npc.Transform.Position, movePosition.Position) >= npc.pickNextDestDist) return;
        npc.cancelRotate = false;
        var player = npc.playerTransform ?? PlayerLinks.CameraRig()?.playerObj?.Transform;
        if (player != null && npc.IsActiveAndEnabled) npc.StartRoutine(npc.RotateTowards(player.Position, 10f, 2f, false));
        npc.followed = false;
        rotated = true;
        SceneObject.SetActive(false);
    }
}
