/*
 * Drives a character's behaviour through coroutines. StandWatch holds a post or follows the player
 * and Patrol walks the waypoints; both yield to AttackTarget while Engaged holds and resume their
 * own steps when it returns. Patrol passes to StandWatch by starting it and then ending itself,
 * since two loops would otherwise steer one body. Footsteps, the model's yaw and turns are
 * sequences of their own beside these. They meet in shared fields: attackTime holds back movement
 * after a volley, attackFinished keeps volleys apart, and turning and cancelRotate govern the
 * turn.
 */
using System.Collections;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Profile;

namespace Skarnvale.Enemies;

public partial class AI
{
    /// <summary>
    /// Shared by all characters, so its Seconds must stay fixed; waits whose length varies are kept
    /// per character, as the volley's are.
    /// </summary>
    static readonly WaitSeconds LoopWait = new(0.3f);
    static readonly WaitSeconds SettleWait = new(1f);

    /// <summary>Seconds of the loop step: one frame right after a movement decision at the start, else 0.3.</summary>
    object StepWait => animInit ? null : LoopWait;

    /// <summary>Perception range in use: six times wider for 6 s after a hit.</summary>
    void UpdateRange() => attackRangeAmt = attackedTime + 6f > Time.NowF ? attackRange * 6f : attackRange;

    /// <summary>Once, when the player is about: the character's own colliders stop pushing the player's capsule.</summary>
    void IgnorePlayerCollisions()
    {
        // Runs on each pass until the player's object is active and has a capsule, so a player who
        // appears late is still handled.
        if (collisionState || playerObj == null || !playerObj.ActiveInHierarchy || FPSWalker?.capsule == null) return;
        foreach (var c in colliders)
            if (c != null) Engine.Physics.Physics.IgnoreCollision(c, FPSWalker.capsule);
        // Set only after the pairs are ignored, which is what makes the early return above final.
        collisionState = true;
    }

    /// <summary>
    /// A target alone is not enough: it must be visible, or something must have been heard. The
    /// heard flags count even with no target.
    /// </summary>
    bool Engaged => (target != null && targetVisible) || heardPlayer || heardTarget;

    /// <summary>The guard loop: holds the post (or follows the player) and hands over to the combat loop.</summary>
    public IEnumerator StandWatch()
    {
        while (true)
        {
            State = "guard";
            // Hunting is started by SpawnNPC, so this loop ends here rather than run beside it.
            if (huntPlayer) { SpawnNPC(); yield break; }
            UpdateRange();
            IgnorePlayerCollisions();
            // Comes before the Engaged test, which reads targetVisible.
            CanSeeTarget();
            if (Engaged)
            {
                State = "combat";
                // Waits for the whole fight; the guard loop takes no step of its own until the
                // combat loop breaks off.
                yield return AttackTarget();
                State = "guard";
            }
            else
            {
                ForgetOldHit();
                // Searches only while not engaged. Engaged was tested above, so a target found
                // here is acted on in the next pass.
                NPCRegistryComponent?.FindClosestTarget(SceneObject, this, myTransform.Position, attackRangeAmt, factionNum);
            }

            // FireVolley sets attackTime two seconds ahead, so the character keeps its place for
            // that long after firing.
            if (Time.NowF > attackTime)
            {
                // An order outranks following: with both flags set the character makes for
                // startPosition and not for the player.
                if (!(followPlayer && !orderedMove))
                {
                    // pickNextDestDist is the arrival tolerance; inside it the character stands
                    // instead of chasing the exact point.
                    if (Vector3.Distance(myTransform.Position, startPosition) > pickNextDestDist)
                    {
                        // GoToPosition sets orderedMove only for a running order, so a walking
                        // order uses the same path at walkSpeed.
                        speedAmt = orderedMove ? runSpeed : walkSpeed;
                        InitializeAnim();
                        TravelToPoint(startPosition);
                    }
                    else Stand();
                }
                else if (playerTransform != null && Vector3.Distance(myTransform.Position, playerTransform.Position) > pickNextDestDist)
                {
                    FollowSpeed();
                    InitializeAnim();
                    TravelToPoint(playerTransform.Position);
                }
                else Stand();
            }
            yield return StepWait;
        }
    }

    void FollowSpeed()
    {
        float d = Vector3.Distance(myTransform.Position, playerTransform.Position);
        // Two thresholds keep the gait from flickering. With pickNextDestDist at 3, the character
        // runs beyond 6; once within 6 it drops to a walk only after 2 s have passed since it was
        // last beyond it, and until then speedAmt is left as it is.
        if (d > 2f * pickNextDestDist) { speedAmt = runSpeed; lastRunTime = Time.NowF; }
        else if (lastRunTime + 2f < Time.NowF) speedAmt = walkSpeed;
    }

    void Stand()
    {
        speedAmt = 0f;
        agent?.Stop();
        SetSpeed(0f);
        if (useStateMachine)
        {
            // Idle waits for the volley and its two-second hold to end, while Walk and Run are
            // cleared regardless.
            if (attackFinished && Time.NowF > attackTime) SetBool("Idle", true);
            SetBool("Walk", false); SetBool("Run", false);
        }
        else CrossFade("idle");
    }

    /// <summary>The patrol loop: walks the waypoint group back and forth (or once), handing over to the combat loop.</summary>
    public IEnumerator Patrol()
    {
        while (true)
        {
            State = "patrol";
            if (huntPlayer) { SpawnNPC(); yield break; }
            // Without a waypoint or a group there is no route, so the character guards instead.
            // This also protects the reads of both just below.
            if (curWayPoint == null || waypointGroup == null) { StartRoutine(StandWatch()); yield break; }

            var waypointPosition = curWayPoint.Position;
            float waypointDist = Vector3.Distance(waypointPosition, myTransform.Position);
            var points = waypointGroup.wayPoints;
            // Gives -1 when the current waypoint is not in the group; PickNextWaypoint then leads
            // back into the list, to the first point going forwards or the second going backwards.
            int waypointNumber = points.IndexOf(curWayPoint);

            // A one-time patrol ends at the last point; its earlier points are passed by the
            // branch below like those of any patrol.
            if (patrolOnce && waypointNumber == points.Count - 1)
            {
                if (waypointDist < pickNextDestDist) { EndPatrolAt(waypointPosition); yield break; }
            }
            else if (waypointDist < pickNextDestDist)
            {
                // A single point leaves nowhere to go next, so reaching it makes it the post.
                if (points.Count == 1) { EndPatrolAt(waypointPosition); yield break; }
                curWayPoint = PickNextWaypoint(curWayPoint, waypointNumber);
                // A spawned character can run to its first waypoint and walks from then on.
                if (spawned) walkOnPatrol = true;
            }

            UpdateRange();
            IgnorePlayerCollisions();
            CanSeeTarget();
            if (Engaged)
            {
                State = "combat";
                yield return AttackTarget();
                yield return LoopWait;
                // Starts the pass afresh, because the fight may have moved the character and
                // changed the distance measured above.
                continue;
            }
            ForgetOldHit();
            NPCRegistryComponent?.FindClosestTarget(SceneObject, this, myTransform.Position, attackRangeAmt, factionNum);

            if (Time.NowF > attackTime)
            {
                // Only a running order breaks off a patrol, since a walking one leaves orderedMove
                // false.
                if (orderedMove && !followPlayer)
                {
                    if (Vector3.Distance(myTransform.Position, startPosition) > pickNextDestDist)
                    {
                        speedAmt = runSpeed;
                        TravelToPoint(startPosition);
                    }
                    else
                    {
                        Stand();
                        // The guard loop holds startPosition, which is the ordered place just
                        // reached, so the patrol is not taken up again.
                        StartRoutine(StandWatch());
                        yield break;
                    }
                }
                else if (followPlayer && !orderedMove && playerTransform != null)
                {
                    if (Vector3.Distance(myTransform.Position, playerTransform.Position) > pickNextDestDist)
                    {
                        FollowSpeed();
                        InitializeAnim();
                        TravelToPoint(playerTransform.Position);
                    }
                    else Stand();
                }
                else
                {
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(waypointPosition);
                }
            }
            yield return LoopWait;
        }
    }

    /// <summary>
    /// Makes the waypoint the new post before the guard loop starts; with the old startPosition the
    /// character would walk away again. The caller must end its own loop straight after.
    /// </summary>
    void EndPatrolAt(Vector3 position)
    {
        speedAmt = 0f;
        startPosition = position;
        StartRoutine(StandWatch());
    }

    /// <summary>The next waypoint of a back-and-forth patrol: 0, 1, 2, 3, 2, 1, 0, 1, ... for four points.</summary>
    public Transform PickNextWaypoint(Transform currentWaypoint, int curWaypointNumber)
    {
        var points = waypointGroup.wayPoints;
        int n = curWaypointNumber;
        if (points.Count < 2) return currentWaypoint;
        if (!countBackwards)
        {
            if (n < points.Count - 1) return points[n + 1];
            // The far end turns the patrol round: of four points, 3 leads to 2. The count check
            // above guarantees that a neighbour exists.
            countBackwards = true;
            return points[n - 1];
        }
        if (n > 0) return points[n - 1];
        // The near end turns it forwards again, so 0 leads to 1.
        countBackwards = false;
        return points[1];
    }

    /// <summary>A hit that led to no fight is over once its memory fades: the next hit may turn the character again.</summary>
    void ForgetOldHit()
    {
        if (damaged && attackedTime + HitMemory < Time.NowF) damaged = false;
    }

    /// <summary>Ends an engagement: the character may turn on an attacker again in the next one.</summary>
    void Disengage()
    {
        // Left set, the heard flags would keep Engaged true without a target and send the outer
        // loop straight back into combat.
        heardPlayer = heardTarget = false;
        damaged = false;
    }

    /// <summary>The combat loop: approach, turn, fire volleys, search a lost target for 6 s.</summary>
    public IEnumerator AttackTarget()
    {
        // A fight in the scene's first second is held back for one second.
        if (Time.SceneTime < 1f) yield return SettleWait;
        while (true)
        {
            // A target whose AI is switched off ends the fight, except for a hunter.
            if (target == null || (TargetAIComponent != null && !TargetAIComponent.Enabled && !huntPlayer))
            {
                timeout = 0f;
                Disengage();
                TargetAIComponent = null;
                yield break;
            }

            Taunt();
            float distance = Vector3.Distance(myTransform.Position, target.Position);
            // Read once per pass and false for two seconds after a volley: the character may still
            // turn then, but does not set off.
            bool moveAllowed = Time.NowF > attackTime;

            // A hunter takes the player as its target on each pass and skips both the range limit
            // and the lost-target timeout below.
            if (huntPlayer)
            {
                InitializeAnim();
                target = playerTransform;
                speedAmt = runSpeed;
                if (moveAllowed && target != null) TravelToPoint(target.Position);
            }
            else
            {
                // A heard player is approached at a run, towards the last known position and not
                // the present one.
                if (heardPlayer && TargetIsPlayerOrLean && moveAllowed)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                if (heardTarget && moveAllowed)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                // Out of range the target is dropped, so the outer loop has to find one again.
                if (distance > attackRangeAmt)
                {
                    speedAmt = walkSpeed;
                    target = null;
                    Disengage();
                    yield break;
                }
            }
            // A hunter's target is playerTransform, which may be null, so this test must precede
            // the reads of target below.
            if (target == null) { Disengage(); yield break; }

            // The point to aim at and later to search: the player's lean object when pursuing,
            // else eye height along the target's own up axis.
            lastVisibleTargetPosition = pursueTarget && FPSWalker?.leanObj != null
                ? FPSWalker.leanObj.Transform.Position
                : target.Position + target.Up * targetEyeHeight;

            CanSeeTarget();
            if (target == null) { Disengage(); yield break; }

            if (targetVisible)
            {
                // Renewed on each pass with the target in sight. Last seen at 20 s, it is searched
                // for until 26 s.
                timeout = Time.NowF + 6f;
                if (distance > shootRange)
                {
                    if (!huntPlayer && moveAllowed) SearchTarget(lastVisibleTargetPosition);
                }
                else
                {
                    // A running turn is left alone, as it follows the target by itself; restarting
                    // it on each pass would keep resetting its two seconds.
                    if (!turning)
                    {
                        StartTurn(lastVisibleTargetPosition, 20f, 2f, true);
                    }
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent != null) agent.speed = 0f;
                }
                InitializeAnim();
                speedAmt = runSpeed;

                var eye = myTransform.Position + myTransform.Up * eyeHeight;
                var flat = lastVisibleTargetPosition - eye;
                // Height is left out of the aiming angle: a target 10 ahead and 10 above counts as
                // 0 degrees off, not 45.
                flat.Y = 0f;
                float angle = Mathx.Angle(flat, myTransform.Forward);
                // In range but not yet facing the target, the character holds fire while the turn
                // goes on, and later passes test again.
                if (distance < shootRange && angle < shootAngle)
                {
                    if (attackFinished)
                    {
                        // Shoot's steps in line: the volley nests no sequence of its own.
                        yield return BeginVolley();
                        yield return FireVolley();
                        // Must follow the two waits: until it runs attackFinished stays false,
                        // which blocks further volleys and the search for a lost target.
                        EndVolley();
                    }
                    else { speedAmt = 0f; SetSpeed(0f); agent?.Stop(); }
                }
            }
            else if (!huntPlayer && attackFinished)
            {
                if (timeout > Time.NowF)
                {
                    if (moveAllowed)
                    {
                        InitializeAnim();
                        speedAmt = runSpeed;
                        SetSpeed(runSpeed);
                        SearchTarget(lastVisibleTargetPosition);
                    }
                }
                else
                {
                    Disengage();
                    // Lets the alert line be spoken again at the next encounter.
                    alertTaunt = false;
                    speedAmt = 0f;
                    SetSpeed(0f);
                    agent?.Stop();
                    target = null;
                    yield break;
                }
            }
            yield return StepWait;
        }
    }

    /// <summary>
    /// The player can be targeted through the body or through the lean object, and either counts as
    /// the player.
    /// </summary>
    bool TargetIsPlayerOrLean => target != null && (target == playerTransform || (FPSWalker?.leanObj != null && target == FPSWalker.leanObj.Transform));

    void Taunt()
    {
        float now = Time.NowF;
        // The chance is drawn on each combat pass once tauntDelay is over, not once per delay, so
        // a shorter loop step means more frequent taunts. Where alert lines exist, one must have
        // been spoken first.
        if (lastTauntTime + tauntDelay < now && Rand.Value < tauntChance && (alertTaunt || alertSnds.Length == 0))
        {
            if (tauntSnds.Length > 0)
            {
                Speak(tauntSnds[Rand.Range(0, tauntSnds.Length)], tauntVol);
                lastTauntTime = now;
            }
        }
        if (!alertTaunt && alertSnds.Length > 0)
        {
            Speak(alertSnds[Rand.Range(0, alertSnds.Length)], alertVol);
            // The alert line starts the taunt delay too, so a taunt does not follow on its heels.
            lastTauntTime = now;
            alertTaunt = true;
        }
    }

    /// <summary>A voice line on the character's own source, when sound is on.</summary>
    void Speak(Engine.Audio.AudioClip clip, float volume)
    {
        if (clip == null || vocalFx == null || !PlayerPref.IsSoundOn) return;
        vocalFx.clip = clip;
        vocalFx.volume = volume;
        vocalFx.pitch = Rand.Range(0.94f, 1f);
        vocalFx.spatialBlend = 1f;
        vocalFx.PlayOneShot(clip);
    }

    /// <summary>A volley: the shoot pose, a short wait, the trigger pulled, then a pause before the next.</summary>
    public IEnumerator Shoot()
    {
        // The combat loop takes these same three steps in line, so a change to their order belongs
        // in both places.
        yield return BeginVolley();
        yield return FireVolley();
        EndVolley();
    }

    // The volley's two waits are kept and reset, so a fight makes no garbage for them.
    readonly WaitSeconds volleyAim = new(0f), volleyPause = new(0f);

    /// <summary>
    /// Closes the gate on other volleys, stops the character and returns the kept wait. That object
    /// is reused, so it must be waited on before the next volley resets it.
    /// </summary>
    WaitSeconds BeginVolley()
    {
        attackFinished = false;
        SetBool("Idle", false); SetBool("Walk", false); SetBool("Run", false); SetBool("Attacking", true);
        CrossFade("shoot");
        speedAmt = 0f;
        SetSpeed(0f);
        agent?.Stop();
        volleyAim.Seconds = delayShootTime;
        return volleyAim;
    }

    WaitSeconds FireVolley()
    {
        NPCAttackComponent?.Fire();
        Volleys++;
        if (cancelAttackTaunt) vocalFx?.Stop();
        // Holds back movement in the guard, patrol and combat loops for two seconds, whatever the
        // length of the pause below.
        attackTime = Time.NowF + 2f;

        // With delayShootTime 0.2, shotDuration 0.5 and randShotDelay 0.3, the pause falls between
        // 0.7 and 1 s.
        float pause = delayShootTime + Rand.Range(shotDuration, shotDuration + randShotDelay);
        // Without a state machine the shoot clip's length is added, so that the clip has time to
        // play out.
        if (!useStateMachine && AnimationComponent?.GetClip("shoot") is { } clip) pause += clip.length;
        volleyPause.Seconds = pause;
        return volleyPause;
    }

    void EndVolley()
    {
        attackFinished = true;
        SetBool("Attacking", false);
    }

    /// <summary>Turns the character about its vertical axis towards the target (or <paramref name="position"/>)
    /// for up to <paramref name="turnTimer"/> seconds.</summary>
    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking) =>
        new Turn(this).Begin(position, rotationSpeed, turnTimer, attacking);

    // The character's own turns reuse one sequence and one routine record: a fight restarts them every few steps.
    Turn ownTurn;

    /// <summary>Starts a turn in place of the one running, if any.</summary>
    void StartTurn(Vector3 position, float rotationSpeed, float turnTimer, bool attacking) =>
        turnRoutine = RestartRoutine(turnRoutine, (ownTurn ??= new Turn(this)).Begin(position, rotationSpeed, turnTimer, attacking));

    /// <summary>The turn as a resumable sequence of frames (a class rather than an iterator so it can be reused).</summary>
    sealed class Turn : IEnumerator
    {
        readonly AI ai;
        Vector3 position;
        float rotationSpeed, turnTimer, turnTime;
        bool attacking, begun;

        public Turn(AI ai) => this.ai = ai;

        /// <summary>
        /// Clears begun, so the same object can be run again from its start with new values, even
        /// when the previous turn was cut short.
        /// </summary>
        public Turn Begin(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
        {
            this.position = position;
            this.rotationSpeed = rotationSpeed;
            this.turnTimer = turnTimer;
            this.attacking = attacking;
            begun = false;
            return this;
        }

        /// <summary>
        /// Null makes the sequence advance once a frame.
        /// </summary>
        public object Current => null;
        public void Reset() => begun = false;

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                // The clock starts at the first step and not in Begin, so a delay before that step
                // does not shorten the turn.
                turnTime = Time.NowF;
                ai.SetSpeed(0f);
                ai.agent?.Stop();
            }
            // TurnStep comes last in the test, so a turn that is cancelled or out of time does not
            // rotate the character once more.
            if (Time.NowF < turnTime + turnTimer && !ai.cancelRotate && ai.TurnStep(position, rotationSpeed, attacking)) return true;
            // Reset on every ending, so a cancellation stops one turn only.
            ai.cancelRotate = false;
            ai.turning = false;
            return false;
        }
    }

    /// <summary>One frame of a turn; false when there is no direction left to face.</summary>
    bool TurnStep(Vector3 position, float rotationSpeed, bool attacking)
    {
        turning = true;
        Vector3 aim;
        // The aim is worked out anew each frame: the lean object when pursuing, the live target
        // when attacking, and the fixed position otherwise.
        if (pursueTarget && FPSWalker?.leanObj != null) aim = FPSWalker.leanObj.Transform.Position;
        else if (target != null && attacking && (target == playerTransform || (TargetAIComponent != null && TargetAIComponent.Enabled)))
            aim = target.Position + target.Up * targetEyeHeight;
        else aim = position;
        // The turn also refreshes the place the combat loop runs to when it loses sight of the
        // target.
        lastVisibleTargetPosition = aim;

        var direction = aim - myTransform.Position;
        direction.Y = 0f;
        // Only a target straight above or below leaves no direction to face.
        if (direction.X == 0f && direction.Z == 0f) return false;
        var want = Mathx.LookRotation(direction);
        // Covers a share of the remaining angle, so the turn slows as it nears its goal: speed 20
        // at 60 frames a second takes a third of what is left each frame.
        var r = Mathx.Slerp(myTransform.Rotation, want, rotationSpeed * Time.DeltaTime);
        // Keeps only the yaw, so the body stays upright.
        myTransform.Rotation = Mathx.Euler(0f, Mathx.ToEuler(r).Y, 0f);
        return true;
    }

    /// <summary>Steps at the walking or running interval while the character moves.</summary>
    public IEnumerator PlayFootSteps()
    {
        // The walking and running cadences are kept, so a steady stride waits without garbage.
        WaitSeconds walk = null, run = null;
        while (true)
        {
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx != null && PlayerPref.IsSoundOn)
            {
                footstepsFx.pitch = 1f;
                footstepsFx.volume = footStepVol;
                footstepsFx.PlayOneShot(footSteps[Rand.Range(0, footSteps.Length)]);
            }
            // Standing still, it checks each frame, so the first step sounds as soon as the
            // character moves.
            if (stepInterval <= 0f) { yield return null; continue; }
            // Picks the cache slot by reference, so the assignment below stores into run or walk
            // itself. An interval other than runStepTime uses the walking slot.
            ref var cached = ref (stepInterval == runStepTime ? ref run : ref walk);
            // Replaced only when the interval has changed, which keeps a steady stride on one
            // object.
            if (cached == null || cached.Seconds != stepInterval) cached = new WaitSeconds(stepInterval);
            yield return cached;
        }
    }

    /// <summary>Eases the model's yaw offset between its standing and moving values, 180 degrees a second at most.</summary>
    public IEnumerator UpdateModelYaw()
    {
        while (true)
        {
            // The rate is constant: an offset of 90 degrees takes half a second.
            yawAmt = Mathx.MoveTowards(yawAmt, stepInterval > 0f ? movingYaw : idleYaw, 180f * Time.DeltaTime);
            objectWithAnims.LocalRotation = Mathx.Euler(0f, yawAmt, 0f);
            yield return null;
        }
    }
}
