namespace Platform.Tweens;

/// <summary>
/// Settings for a tween, chained after it is made: <c>image.DOFade(1, 0.5f).SetDelay(0.2f).SetEase(Ease.InCubic).OnComplete(Done)</c>.
/// Settings are fixed once the tween has started (the frame after it was made); a callback may be added at any time.
/// </summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before the first pass (inside a sequence: after the tween's place in it).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.EnsureConfigurable();
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be finite and not negative");
        tween.Delay = seconds;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EnsureConfigurable();
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Eases by a function of the pass fraction (0..1 in, progress out); it must not allocate if the tween is to run allocation-free.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.EnsureConfigurable();
        tween.SetCurve(curve);
        return tween;
    }

    /// <summary>Runs <paramref name="loops"/> passes (-1 for ever); each pass restarts or runs back (<see cref="LoopType.Yoyo"/>).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.EnsureConfigurable();
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be at least 1, or -1 for ever");
        if (loops < 0 && tween.Parent != null) throw new ArgumentException("a tween in a sequence cannot loop for ever", nameof(loops));
        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Runs on unscaled time, so the tween keeps going while the game's time scale is 0 (pause menus, the loading curtain).</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.EnsureConfigurable();
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>Sets the object <see cref="Tween.KillAll"/> finds the tween by; a destroyed node or component as target stops the tween quietly.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Called on the first frame of the first pass, after the start value is read.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnStart(callback);
        return tween;
    }

    /// <summary>Called every frame the tween sets its value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnUpdate(callback);
        return tween;
    }

    /// <summary>Called at the end of each pass.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnStepComplete(callback);
        return tween;
    }

    /// <summary>Called once when the last pass ends (or on <see cref="Tween.Complete"/>, or <see cref="Tween.Kill"/> with completing); never for a plain kill or a destroyed target.</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnComplete(callback);
        return tween;
    }

    /// <summary>Called once when the tween ends for any reason (completed, killed, target destroyed).</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnKill(callback);
        return tween;
    }
}
