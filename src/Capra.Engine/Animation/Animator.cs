using System.Numerics;
using Capra.Physics;

namespace Capra.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on an object's limbs: named parameters drive the
/// transitions between states, states cross-fade, clips pose the named child objects, and the
/// clips' root velocity becomes this frame's <see cref="DeltaPosition"/> and <see cref="DeltaRotation"/>.
/// The engine advances every enabled animator once a frame, after Update; a disabled animator
/// holds its pose.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private float[] values = [];
    // The length of values, kept beside the playback fields: a pose asks every frame whether the
    // controller has gained parameters, and someone standing about reads no value at all.
    private int valueCount;
    private readonly HashSet<(string Kind, string Name)> warned = new();

    // Limbs, found by name among the descendants the first time a clip needs them, each with its
    // rest pose and this frame's blend side by side: a crowd poses hundreds of animators a frame,
    // and one array per animator keeps the walk over a few cache lines.
    private Limb[] limbs = [];
    private int limbCount;
    private readonly Dictionary<string, int> slotOf = new(StringComparer.Ordinal);
    // Per clip, the slot of each of its tracks: a few clips per animator, so a walk beats hashing.
    private (AnimationClip Clip, int[] Slots)[] trackSlots = [];
    private int clipCount;

    // The pose a fade interrupted mid-way fades on from, as offsets from the rest pose.
    private Vector3[] heldOffset = [];
    private Quaternion[] heldTurn = [];
    private int heldCount;
    private Vector3 rootVelocity, heldRootVelocity;
    private float rootTurn, heldRootTurn;
    private float sourceRate;

    // Playback: the current state, and during a cross-fade the state (or held pose) it fades from.
    private AnimatorState? current;
    private float currentTime;
    private AnimatorState? previous;
    private float previousTime;
    private bool fading, fadingFromHeld;
    private float fadeElapsed, fadeDuration;
    private float lastDeltaTime;
    private Vector3 kinematicBase = new(float.NaN), kinematicTarget;
    private Quaternion kinematicBaseRotation, kinematicTargetRotation;
    private bool bound;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            RestorePose();
            controller = value;
            values = [];
            valueCount = 0;
            EnsureValues();
            current = null;
            fading = false;
            previous = null;
            bound = false;
        }
    }

    /// <summary>Playback rate of the whole animator: 0 freezes it in place, 2 plays double speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// Whether the animator moves its object by the root motion itself (the rigid body when there
    /// is one). A behaviour on the object that overrides OnAnimatorMove takes the motion over instead.
    /// </summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>World-space movement of the root this frame.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Turn of the root this frame, to compose after the current rotation.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root-motion velocity of this frame, units per second.</summary>
    public Vector3 Velocity => lastDeltaTime > 0 ? DeltaPosition / lastDeltaTime : Vector3.Zero;

    public AnimatorState? CurrentState => current;

    /// <summary>Cycles played of the current state: 0.5 is half way through the first, 2.25 a quarter into the third.</summary>
    public float NormalizedTime => currentTime;

    public bool IsInTransition => fading;

    public bool IsInState(string name) => current?.Name == name;

    // Parameters. An unknown name or a wrong type is a warning, once per name, never an exception.

    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Read(name, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Write(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0f;
    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Whether the controller has a parameter of that name (any type); asks without warning.</summary>
    public bool HasParameter(string name) => controller?.IndexOf(name) >= 0;

    /// <summary>Jumps to a state at once, without a cross-fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = FindStateOrWarn(stateName);
        if (state is null) return;
        current = state;
        currentTime = normalizedTime;
        fading = false;
        previous = null;
    }

    /// <summary>Fades from whatever plays now into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        var state = FindStateOrWarn(stateName);
        if (state is null) return;
        if (current is null) Play(stateName);
        else BeginFade(state, seconds);
    }

    /// <summary>Puts the limbs back in their rest pose and finds them again by name on the next frame.</summary>
    public void Rebind()
    {
        RestorePose();
        Array.Clear(limbs);
        limbCount = 0;
        slotOf.Clear();
        Array.Clear(trackSlots);
        clipCount = 0;
        heldCount = 0;
        bound = false;
    }

    protected internal override void OnBecameLive() => Engine.Current.Animation.Add(this);

    protected internal override void OnStoppedLive()
    {
        Engine.Current.Animation.Remove(this);
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
    }

    /// <summary>One frame: transitions, time, pose, root motion.</summary>
    internal void Step(float deltaTime)
    {
        Pose(deltaTime);
        FinishStep();
    }

    // Posed this frame by a frame helper, ahead of the main thread's walk, and what went wrong there.
    private bool posedAhead;
    private Exception? poseError;
    private bool rootReady;

    /// <summary>
    /// The part of a step that touches nothing but this animator and its limbs, so that the
    /// animators of a crowd can take it side by side on the frame helpers. Any thread, while no
    /// game code runs. True when the step is over with it: no root motion came out of the pose
    /// (someone standing about), so there is nothing to work out in world space, and no behaviour
    /// on the object takes root motion, so there is nothing to hand on either (the animator's own
    /// root motion of nothing moves nothing).
    /// </summary>
    internal bool PoseAhead(float deltaTime)
    {
        try
        {
            Pose(deltaTime);
        }
        catch (Exception e)
        {
            poseError = e;
            posedAhead = true;
            return false;
        }
        if (rootVelocity == Vector3.Zero && rootTurn == 0f && RootMotionTakers().Count == 0)
        {
            // What FinishStep would work out: Pose has already set the motion to none.
            rootReady = false;
            return true;
        }
        posedAhead = true;
        return false;
    }

    /// <summary>Whether a helper posed this animator this frame (and what it threw, if it did); the main thread then only finishes the step.</summary>
    internal bool TakePose(out Exception? error)
    {
        bool taken = posedAhead;
        error = poseError;
        posedAhead = false;
        poseError = null;
        return taken;
    }

    /// <summary>Drops a pose taken ahead for an animator that was switched off before its turn.</summary>
    internal void ForgetPose()
    {
        posedAhead = false;
        poseError = null;
    }

    /// <summary>The root motion in world space: it reads the object's world rotation, so it is worked out on the main thread.</summary>
    internal void FinishStep()
    {
        if (!rootReady) return;
        rootReady = false;
        // A clip without root speed (standing about) has no need of the root's world rotation.
        DeltaPosition = rootVelocity == Vector3.Zero ? Vector3.Zero : Vector3.Transform(rootVelocity, Transform.Rotation) * lastDeltaTime;
        DeltaRotation = rootTurn == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, rootTurn * MathX.Deg2Rad * lastDeltaTime);
    }

    private void Pose(float deltaTime)
    {
        lastDeltaTime = deltaTime;
        rootReady = false;
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (controller is null) return;
        EnsureValues();
        if (!bound) BindLimbs();
        if (current is null)
        {
            current = controller.DefaultState;
            currentTime = 0f;
            if (current is null) return;
        }

        TakeTransition();

        float dt = deltaTime * Speed;
        currentTime += dt * RateOf(current) / LengthOf(current);
        if (fading)
        {
            if (previous is not null) previousTime += dt * RateOf(previous) / LengthOf(previous);
            fadeElapsed += MathF.Abs(dt);
            if (fadeElapsed >= fadeDuration) EndFade();
        }

        BeginBlend();
        float toWeight = fading ? fadeElapsed / fadeDuration : 1f;
        if (fading)
        {
            if (fadingFromHeld) AccumulateHeld(1f - toWeight);
            else AccumulateState(previous!, previousTime, 1f - toWeight);
        }
        AccumulateState(current, currentTime, toWeight);
        ApplyBlend();
        rootReady = true;
    }

    // The behaviours on this object that override OnAnimatorMove, found again only when its components change.
    private readonly List<Behaviour> rootMotionTakers = new();
    private int takersVersion = -1;

    internal List<Behaviour> RootMotionTakers()
    {
        var owner = SceneObject;
        if (owner.ComponentsVersion == takersVersion) return rootMotionTakers;
        takersVersion = owner.ComponentsVersion;
        rootMotionTakers.Clear();
        var components = owner.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { traits.HasAnimatorMove: true } behaviour) rootMotionTakers.Add(behaviour);
        return rootMotionTakers;
    }

    /// <summary>What the engine does with the root motion when no behaviour takes it over: moves the rigid body if there is one, else the transform.</summary>
    internal void ApplyBuiltInRootMotion()
    {
        if (DeltaPosition == Vector3.Zero && DeltaRotation.IsIdentity) return;
        if (GetComponent<RigidBody>() is { IsAlive: true } body)
        {
            if (body.IsKinematic)
            {
                // Frames outnumber physics steps: motion from frames without a step adds up on the pending target.
                bool stepped = body.Position != kinematicBase || body.Rotation != kinematicBaseRotation;
                var (position, rotation) = stepped ? (body.Position, body.Rotation) : (kinematicTarget, kinematicTargetRotation);
                kinematicBase = body.Position;
                kinematicBaseRotation = body.Rotation;
                kinematicTarget = position + DeltaPosition;
                kinematicTargetRotation = rotation * DeltaRotation;
                body.MovePosition(kinematicTarget);
                body.MoveRotation(kinematicTargetRotation);
            }
            else if (lastDeltaTime > 0f)
            {
                // A dynamic body keeps falling and colliding: the clip sets its ground speed and its turn.
                var ground = DeltaPosition / lastDeltaTime;
                body.Velocity = new Vector3(ground.X, body.Velocity.Y, ground.Z);
                body.AngularVelocity = new Vector3(0f, rootTurn * MathX.Deg2Rad, 0f);
            }
            return;
        }
        Transform.SetPositionAndRotation(Transform.Position + DeltaPosition, Transform.Rotation * DeltaRotation);
    }

    // Transitions.

    private void TakeTransition()
    {
        if (TryTransitions(controller!.AnyState.TransitionList)) return;
        TryTransitions(current!.TransitionList);
    }

    private bool TryTransitions(List<AnimatorTransition> transitions)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            var transition = transitions[i];
            if (!Passes(transition)) continue;
            ConsumeTriggers(transition);
            BeginFade(transition.Destination, transition.Duration);
            return true;
        }
        return false;
    }

    private bool Passes(AnimatorTransition transition)
    {
        if (transition.Destination == current && !transition.CanTransitionToSelf) return false;
        if (transition.ExitTime is { } exit && currentTime < exit) return false;
        var conditions = transition.Conditions;
        for (int c = 0; c < conditions.Count; c++) // an index loop: no boxed enumerator per transition tried
        {
            var condition = conditions[c];
            int index = controller!.IndexOf(condition.Parameter);
            if (index < 0)
            {
                if (FirstWarning("parameter", condition.Parameter)) DebugLog.Warning($"Animator on {Name}: a transition of {controller.Name} tests the unknown parameter \"{condition.Parameter}\".");
                return false;
            }
            if (!condition.Holds(values[index])) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition transition)
    {
        var conditions = transition.Conditions;
        for (int c = 0; c < conditions.Count; c++)
        {
            int index = controller!.IndexOf(conditions[c].Parameter);
            if (controller.Parameters[index].Type == AnimatorParameterType.Trigger) values[index] = 0f;
        }
    }

    private void BeginFade(AnimatorState destination, float seconds)
    {
        if (seconds <= 0f || current is null)
        {
            current = destination;
            currentTime = 0f;
            fading = false;
            previous = null;
            return;
        }
        if (fading)
        {
            // Interrupted mid-fade: fade on from the pose as it stands.
            HoldCurrentPose();
            fadingFromHeld = true;
            previous = null;
        }
        else
        {
            previous = current;
            previousTime = currentTime;
            fadingFromHeld = false;
        }
        current = destination;
        currentTime = 0f;
        fading = true;
        fadeElapsed = 0f;
        fadeDuration = seconds;
    }

    private void EndFade()
    {
        fading = false;
        fadingFromHeld = false;
        previous = null;
    }

    private float RateOf(AnimatorState state)
    {
        float rate = state.Speed;
        if (state.SpeedParameter is { } parameter) rate *= ReadFloat(parameter);
        return rate;
    }

    private float LengthOf(AnimatorState state)
    {
        float length = state.Motion?.CycleLength(this) ?? 1f;
        return length > 1e-4f ? length : 1e-4f;
    }

    // Blending. Offsets from the rest pose are summed with weights (rotations sign-aligned, then
    // normalized), so any number of clips and fades mix in one pass.

    private void BeginBlend()
    {
        foreach (ref var limb in Limbs)
        {
            limb.Offset = Vector3.Zero;
            limb.Turn = default;
        }
        rootVelocity = Vector3.Zero;
        rootTurn = 0f;
    }

    private void AccumulateState(AnimatorState state, float time, float weight)
    {
        if (weight <= 0f) return;
        sourceRate = RateOf(state) * Speed;
        if (state.Motion is null) AccumulateRest(weight);
        else state.Motion.Accumulate(this, time, weight);
    }

    internal void AccumulateRest(float weight)
    {
        foreach (ref var limb in Limbs) AddTurn(ref limb.Turn, Quaternion.Identity, weight);
    }

    internal void AccumulateClip(AnimationClip clip, float t, float weight)
    {
        var slots = SlotsOf(clip);
        var all = Limbs;
        var poses = all.Length <= MaxStackLimbs ? stackalloc ClipPose[all.Length] : WideClipPoses(all.Length);
        foreach (ref var pose in poses) pose = new ClipPose(Vector3.Zero, Quaternion.Identity);
        var waves = WavesAt(clip, t, stackalloc float[MaxWaves]);
        var tracks = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(clip.TrackList);
        for (int k = 0; k < tracks.Length; k++)
        {
            ref var pose = ref poses[slots[k]];
            var track = tracks[k];
            var shape = track.Shape;
            switch (shape.Kind)
            {
                case TrackKind.Swing: pose.Turn *= waves.IsEmpty ? shape.Turn(t) : shape.TurnAt(waves[shape.Wave]); break;
                case TrackKind.Hold: pose.Turn *= shape.Held; break;
                case TrackKind.Bob: pose.Offset += waves.IsEmpty ? shape.Offset(t) : shape.OffsetAt(waves[shape.Wave]); break;
                default:
                    if (track.Rotation is not null) pose.Turn *= track.Rotation(t);
                    if (track.Offset is not null) pose.Offset += track.Offset(t);
                    break;
            }
        }
        for (int i = 0; i < all.Length; i++)
        {
            ref var limb = ref all[i];
            limb.Offset += poses[i].Offset * weight;
            AddTurn(ref limb.Turn, poses[i].Turn, weight);
        }
        rootVelocity += clip.RootVelocity * (weight * sourceRate);
        rootTurn += clip.RootTurnSpeed * weight * sourceRate;
    }

    /// <summary>One clip's pose of a limb, before it is weighed into the blend.</summary>
    private struct ClipPose(Vector3 offset, Quaternion turn)
    {
        public Vector3 Offset = offset;
        public Quaternion Turn = turn;
    }

    /// <summary>Rigs of up to this many limbs work a clip's pose out on the stack.</summary>
    private const int MaxStackLimbs = 64;
    private ClipPose[] wideClipPoses = [];

    private Span<ClipPose> WideClipPoses(int count)
    {
        if (wideClipPoses.Length < count) wideClipPoses = new ClipPose[count];
        return wideClipPoses.AsSpan(0, count);
    }

    /// <summary>Clips with more different waves than this work each track's sine out on its own.</summary>
    private const int MaxWaves = 16;

    /// <summary>Where each of the clip's waves stands at <paramref name="t"/>, or nothing when they do not fit.</summary>
    private static Span<float> WavesAt(AnimationClip clip, float t, Span<float> room)
    {
        var waves = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(clip.Waves);
        if (waves.Length > room.Length) return [];
        for (int i = 0; i < waves.Length; i++) room[i] = AnimationClip.Wave(t, waves[i].Phase, waves[i].Cycles);
        return room[..waves.Length];
    }

    private void AccumulateHeld(float weight)
    {
        if (weight <= 0f) return;
        var all = Limbs;
        for (int i = 0; i < all.Length; i++)
        {
            bool held = i < heldCount;
            all[i].Offset += (held ? heldOffset[i] : Vector3.Zero) * weight;
            AddTurn(ref all[i].Turn, held ? heldTurn[i] : Quaternion.Identity, weight);
        }
        rootVelocity += heldRootVelocity * weight;
        rootTurn += heldRootTurn * weight;
    }

    private static void AddTurn(ref Quaternion sum, Quaternion q, float weight)
    {
        if (Quaternion.Dot(sum, q) < 0f) q = Quaternion.Negate(q);
        sum += q * weight;
    }

    private void ApplyBlend()
    {
        foreach (ref var limb in Limbs)
        {
            var bone = limb.Bone;
            if (bone is null || bone.OfDestroyedObject) continue;
            var turn = limb.Turn;
            turn = turn.LengthSquared() > 1e-12f ? Quaternion.Normalize(turn) : Quaternion.Identity;
            bone.SetLocalPose(limb.RestPosition + limb.Offset, limb.RestRotation * turn);
        }
        heldRootVelocity = rootVelocity;
        heldRootTurn = rootTurn;
    }

    private void HoldCurrentPose()
    {
        heldCount = limbCount;
        if (heldOffset.Length < heldCount)
        {
            Array.Resize(ref heldOffset, limbs.Length);
            Array.Resize(ref heldTurn, limbs.Length);
        }
        for (int i = 0; i < heldCount; i++)
        {
            ref readonly var limb = ref limbs[i];
            if (limb.Bone is not { } bone)
            {
                heldOffset[i] = Vector3.Zero;
                heldTurn[i] = Quaternion.Identity;
                continue;
            }
            heldOffset[i] = bone.LocalPosition - limb.RestPosition;
            heldTurn[i] = Quaternion.Inverse(limb.RestRotation) * bone.LocalRotation;
        }
    }

    private void RestorePose()
    {
        foreach (ref readonly var limb in Limbs)
        {
            var bone = limb.Bone;
            if (bone is null || !bone.SceneObject.IsAlive) continue;
            bone.LocalPosition = limb.RestPosition;
            bone.LocalRotation = limb.RestRotation;
        }
    }

    // Binding limbs to slots.

    /// <summary>Finds every limb the controller's clips move, so that each clip's blend covers them all from the first frame.</summary>
    private void BindLimbs()
    {
        bound = true;
        foreach (var state in controller!.States) BindLimbs(state.Motion, 0);
        foreach (var transition in controller.AnyState.Transitions) BindLimbs(transition.Destination.Motion, 0);
    }

    private void BindLimbs(Motion? motion, int depth)
    {
        if (depth > 16) return; // a blend tree that contains itself further down
        if (motion is AnimationClip clip) SlotsOf(clip);
        else if (motion is BlendTree tree)
            foreach (var (_, child) in tree.Children) BindLimbs(child, depth + 1);
    }

    private int[] SlotsOf(AnimationClip clip)
    {
        int found = -1;
        int trackCount = clip.TrackList.Count;
        var known = trackSlots.AsSpan(0, clipCount);
        for (int i = 0; i < known.Length; i++)
        {
            if (known[i].Clip != clip) continue;
            if (known[i].Slots.Length == trackCount) return known[i].Slots;
            found = i;
            break;
        }
        var slots = new int[clip.Tracks.Count];
        for (int k = 0; k < slots.Length; k++) slots[k] = SlotOf(clip.Tracks[k].Bone, clip);
        if (found < 0)
        {
            if (clipCount == trackSlots.Length) Array.Resize(ref trackSlots, Math.Max(4, clipCount * 2));
            found = clipCount++;
        }
        trackSlots[found] = (clip, slots);
        return slots;
    }

    private int SlotOf(string boneName, AnimationClip clip)
    {
        if (slotOf.TryGetValue(boneName, out int slot)) return slot;
        var bone = FindDescendant(Transform, boneName);
        if (bone is null && FirstWarning("bone", boneName)) DebugLog.Warning($"Animator on {Name}: clip {clip.Name} moves \"{boneName}\", but {Name} has no child of that name.");
        slot = limbCount++;
        if (slot == limbs.Length) Array.Resize(ref limbs, Math.Max(8, limbs.Length * 2));
        limbs[slot] = new Limb
        {
            Bone = bone,
            RestPosition = bone?.LocalPosition ?? Vector3.Zero,
            RestRotation = bone?.LocalRotation ?? Quaternion.Identity,
        };
        slotOf[boneName] = slot;
        return slot;
    }

    private Span<Limb> Limbs => limbs.AsSpan(0, limbCount);

    /// <summary>A limb, its rest pose, and this frame's blend of it.</summary>
    private struct Limb
    {
        public Transform? Bone;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public Vector3 Offset;
        public Quaternion Turn;
    }

    private static Transform? FindDescendant(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name) return child;
            var found = FindDescendant(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    // Parameter storage.

    private void EnsureValues()
    {
        if (controller is null || valueCount == controller.ParameterCount) return;
        int old = values.Length;
        Array.Resize(ref values, controller.Parameters.Count);
        valueCount = values.Length;
        for (int i = old; i < values.Length; i++) values[i] = controller.Parameters[i].DefaultValue;
    }

    private int Resolve(string name, AnimatorParameterType type)
    {
        int index = controller?.IndexOf(name) ?? -1;
        if (index < 0)
        {
            if (FirstWarning("parameter", name)) DebugLog.Warning($"Animator on {Name} has no parameter named \"{name}\".");
            return -1;
        }
        var actual = controller!.Parameters[index].Type;
        if (actual != type)
        {
            if (FirstWarning("parameter", name)) DebugLog.Warning($"Animator on {Name}: parameter \"{name}\" is a {actual}, not a {type}.");
            return -1;
        }
        EnsureValues();
        return index;
    }

    private void Write(string name, AnimatorParameterType type, float value)
    {
        int index = Resolve(name, type);
        if (index >= 0) values[index] = float.IsFinite(value) ? value : 0f;
    }

    private float Read(string name, AnimatorParameterType type)
    {
        int index = Resolve(name, type);
        return index >= 0 ? values[index] : 0f;
    }

    /// <summary>A float (or int) parameter for blend trees and speed multipliers; unknown names read 0.</summary>
    internal float ReadFloat(string name)
    {
        // Blend trees ask several times a frame with the same string: remember the last one found.
        if ((object)name == lastReadName && controller == lastReadController) return values[lastReadIndex];
        int index = controller?.IndexOf(name) ?? -1;
        if (index < 0)
        {
            if (FirstWarning("parameter", name)) DebugLog.Warning($"Animator on {Name} has no parameter named \"{name}\".");
            return 0f;
        }
        EnsureValues();
        lastReadName = name;
        lastReadController = controller;
        lastReadIndex = index;
        return values[index];
    }

    private string? lastReadName;
    private AnimatorController? lastReadController;
    private int lastReadIndex;

    private AnimatorState? FindStateOrWarn(string name)
    {
        var state = controller?.FindState(name);
        if (state is null && FirstWarning("state", name)) DebugLog.Warning($"Animator on {Name} has no state named \"{name}\".");
        return state;
    }

    /// <summary>True the first time only; the caller builds its message only then, so that a call repeated every frame costs nothing.</summary>
    private bool FirstWarning(string kind, string name) => warned.Add((kind, name));
}
