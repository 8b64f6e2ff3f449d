namespace CastleDefense.Platform;

/// <summary>
/// Advances animation controllers and fires their events, once per frame after the delayed calls,
/// in the order the controllers were created. At time scale 0 nothing moves and nothing fires.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Game _game;
    private readonly List<AnimationController?> _controllers = new();
    private readonly HashSet<(AnimationClip, string)> _unheard = new();
    private int _holes;

    internal AnimationSystem(Game game) { _game = game; }

    /// <summary>Controllers of live objects, enabled or not.</summary>
    public int ControllerCount => _controllers.Count - _holes;

    /// <summary>Controllers whose object has been removed: after a scene load this must be 0.</summary>
    internal int StaleCount()
    {
        int n = 0;
        foreach (var c in _controllers) if (c != null && c.Owner.IsRemoved) n++;
        return n;
    }

    internal void Register(AnimationController controller)
    {
        if (controller._slot >= 0) return;
        controller._slot = _controllers.Count;
        _controllers.Add(controller);
    }

    internal void Unregister(AnimationController controller)
    {
        if (controller._slot < 0) return;
        _controllers[controller._slot] = null;
        controller._slot = -1;
        _holes++;
    }

    internal void Advance(float deltaTime)
    {
        if (deltaTime > 0f && float.IsFinite(deltaTime))
        {
            // Controllers created by an event during this pass start moving next frame.
            int n = _controllers.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _controllers[i];
                if (c != null && c.IsActiveAndEnabled) c.Advance(deltaTime);
            }
        }
        if (_holes > 0) Compact();
    }

    /// <summary>An event that no component of its object answers is most likely a misspelt operation;
    /// it is logged once per clip and operation.</summary>
    internal void ReportUnheard(AnimationController controller, AnimationClip clip, AnimationEvent e)
    {
        if (_unheard.Add((clip, e.Operation)))
            _game.Log.Warning($"Animation event '{e.Operation}' at {e.Time:0.###} s of clip '{clip.Name}' on '{controller.Owner.Name}' reached no component.");
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _controllers.Count; r++)
        {
            var c = _controllers[r];
            if (c == null) continue;
            c._slot = w;
            _controllers[w++] = c;
        }
        _controllers.RemoveRange(w, _controllers.Count - w);
        _holes = 0;
    }

    internal void Clear()
    {
        if (_holes > 0) Compact();
    }
}
