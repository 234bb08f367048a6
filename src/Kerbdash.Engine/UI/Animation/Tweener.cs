using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.UI;

/// <summary>
/// Plays tweens on its object each frame with the frame's time: fades of pages and pictures, a
/// stamp that scales in, a carousel that slides. <see cref="Paused"/> holds them all (the game
/// pauses by flag, not by time scale); they stop with the object.
/// </summary>
public sealed class Tweener : Component
{
    private readonly List<Tween> tweens = [];

    public bool Paused { get; set; }

    public int Count => tweens.Count;

    public Tween Play(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Stops every tween; <paramref name="complete"/> jumps each to its end first.</summary>
    public void StopAll(bool complete = false)
    {
        foreach (var tween in tweens.ToArray())
        {
            if (complete) tween.Complete();
            else tween.Kill();
        }
        tweens.Clear();
    }

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> apply, Curve? curve = null)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return Play(new Tween(duration, t => apply(from + (to - from) * t)) { Curve = curve });
    }

    /// <summary>A page group's opacity from where it is when the tween starts to <paramref name="to"/>.</summary>
    public Tween Fade(PageGroup group, float to, float duration, Curve? curve = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        float from = group.Alpha;
        var tween = new Tween(duration, t => group.Alpha = from + (to - from) * t) { Curve = curve };
        tween.Started = () => from = group.Alpha;
        return Play(tween);
    }

    /// <summary>A graphic's colour opacity from where it is to <paramref name="to"/>.</summary>
    public Tween Fade(Graphic graphic, float to, float duration, Curve? curve = null)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        float from = graphic.Color.A;
        var tween = new Tween(duration, t => graphic.Color = graphic.Color with { A = from + (to - from) * t }) { Curve = curve };
        tween.Started = () => from = graphic.Color.A;
        return Play(tween);
    }

    /// <summary>A transform's scale from <paramref name="from"/> to <paramref name="to"/>: with an overshooting curve, a stamp that lands.</summary>
    public Tween Scale(Transform target, Vector3 from, Vector3 to, float duration, Curve? curve = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Play(new Tween(duration, t => target.LocalScale = from + (to - from) * t) { Curve = curve });
    }

    /// <summary>A rectangle's anchored position from where it is to <paramref name="to"/>: a sliding carousel.</summary>
    public Tween Move(RectTransform target, Vector2 to, float duration, Curve? curve = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = target.AnchoredPosition;
        var tween = new Tween(duration, t => target.AnchoredPosition = from + (to - from) * t) { Curve = curve };
        tween.Started = () => from = target.AnchoredPosition;
        return Play(tween);
    }

    protected override void Update()
    {
        if (Paused) return;
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        // Tweens added by a tween's own actions this frame start next frame.
        int count = tweens.Count;
        for (int i = 0; i < count && i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (tween.Advance(tween.UnscaledTime ? unscaled : scaled)) continue;
            // A completion action may have stopped everything, so find the tween again before removing it.
            if (i < tweens.Count && tweens[i] == tween)
            {
                tweens.RemoveAt(i);
                i--;
                count--;
            }
        }
    }
}
