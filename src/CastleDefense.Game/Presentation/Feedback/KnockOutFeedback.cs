using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The moment a body is knocked out: it flashes white for a few frames and squashes flat and wide, then springs
/// back as it flies, and only then shows the death look it was given at the blow. One per level scene; the
/// bodies it is animating are kept in a list that is reused, so a blast of a hundred costs no allocation
/// once the list has grown.
/// </summary>
public sealed class KnockOutFeedback : Component
{
    public static KnockOutFeedback? instance { get => Instances.Of<KnockOutFeedback>(); set => Instances.Register(value); }

    /// <summary>Seconds the body shows the flash (and at least three drawn frames).</summary>
    public const float FlashSeconds = 0.1f;
    /// <summary>Seconds of the squash and its spring back.</summary>
    public const float SquashSeconds = 0.28f;

    /// <summary>The flash: white, lit by itself.</summary>
    public static readonly Material FlashMaterial = new("KnockOutFlash", new Rgba(255, 255, 255)) { Emission = 0.85f };

    private struct Entry
    {
        public SceneObject Body;
        public float Age;
        public int Frames;
        public bool Flashing;
    }

    private readonly List<Entry> _bodies = new();
    private readonly List<MeshRenderer> _renderers = new();

    /// <summary>Bodies being animated now.</summary>
    public int ActiveCount => _bodies.Count;

    protected override void OnCreated() => instance = this;

    /// <summary>Starts the flash and squash of a body that has just been knocked out.</summary>
    public void Play(SceneObject body)
    {
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].Body == body) return;
        SetFlash(body, FlashMaterial);
        _bodies.Add(new Entry { Body = body, Age = 0f, Flashing = true });
    }

    protected override void OnAfterUpdates()
    {
        float dt = Game.Clock.DeltaTime;
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var e = _bodies[i];
            if (e.Body.IsRemoved)
            {
                _bodies.RemoveAt(i);
                continue;
            }
            e.Age += dt;
            e.Frames++;
            // At a low frame rate the flash still lasts three drawn frames, so it is seen.
            if (e.Flashing && e.Age >= FlashSeconds && e.Frames > 3)
            {
                SetFlash(e.Body, null);
                e.Flashing = false;
            }
            float t = e.Age / SquashSeconds;
            Squash(e.Body, t >= 1f ? 0f : SquashAmount(t));
            if (t >= 1f && !e.Flashing) _bodies.RemoveAt(i);
            else _bodies[i] = e;
        }
    }

    /// <summary>How flat the body is at <paramref name="t"/> (0..1 of the squash): squashed hard at once, then a
    /// damped spring back through a small stretch.</summary>
    public static float SquashAmount(float t) => 0.38f * MathF.Exp(-4.5f * t) * MathF.Cos(t * MathF.PI * 2.2f) * (1f - t);

    // The rig (child 0) and the body (child 1) carry the whole look; the clips move and turn them but never scale them.
    private static void Squash(SceneObject body, float a)
    {
        var s = new Vector3(1f + a * 0.6f, 1f - a, 1f + a * 0.6f);
        int n = Math.Min(2, body.ChildCount);
        for (int i = 0; i < n; i++) body.GetChild(i).LocalScale = s;
    }

    private void SetFlash(SceneObject body, Material? flash)
    {
        _renderers.Clear();
        Collect(body, _renderers);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Flash = flash;
        _renderers.Clear();
    }

    // The flash goes on the body's boxes (torso, legs, shield, blade), which share one mesh: a blast that
    // knocks out a hundred then draws its flashes in one more batch, not one per kind of part.
    private static void Collect(SceneObject o, List<MeshRenderer> into)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is MeshRenderer { Mesh: var m } r && ReferenceEquals(m, Primitives.Box)) into.Add(r);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}
