// Plain public fields on purpose: the scenes wire them.
#pragma warning disable CA1051

using System.Collections;
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race.Results;

/// <summary>A title stamp: shown large, it shrinks onto its place with a thump.</summary>
public sealed class objStamp : Component
{
    public Curve curve = new();

    public float t;

    /// <summary>Shrink speed, scale units per second (a distance between scale vectors).</summary>
    public float speed = 0.5f;

    public Vector3 startScale;

    public AudioSource? _Source;

    public AudioClip? a_Boom;

    /// <summary>X and y scale the stamp first shows at.</summary>
    public Vector2 startScaleMovement = new(5f, 5f);

    public int _Letter = 121;

    /// <summary>Wait a quarter second before showing and a second after landing.</summary>
    public bool b_WaitBeforMoving;

    public bool b_AnimationEnded;

    private Coroutine? running;

    public void AP_LogoAnimation()
    {
        // A stamp replayed before it landed starts again from its resting scale, not from mid-air.
        if (running is not null)
        {
            StopCoroutine(running);
            Transform.LocalScale = startScale;
        }
        startScale = Transform.LocalScale;
        b_AnimationEnded = false;
        running = StartCoroutine(Animate());
    }

    public bool Kavo_CheckIfAnimationEnded() => b_AnimationEnded;

    private IEnumerator Animate()
    {
        if (b_WaitBeforMoving)
            yield return new WaitForSeconds(0.25f);
        Transform.LocalScale = new Vector3(startScaleMovement.X, startScaleMovement.Y, 1f);
        if (GetComponent<Image>() is { } image)
            image.Enabled = true;
        t = 0f;
        if (a_Boom is not null && _Source is not null)
        {
            _Source.Clip = a_Boom;
            _Source.Play();
        }
        while (Transform.LocalScale != startScale)
        {
            Vector3 now = Transform.LocalScale;
            Vector3 gap = startScale - now;
            float step = speed * Time.DeltaTime;
            float distance = gap.Length();
            Transform.LocalScale = distance <= step || distance == 0f ? startScale : now + gap / distance * step;
            yield return null;
        }
        if (b_WaitBeforMoving)
            yield return new WaitForSeconds(1f);
        b_AnimationEnded = true;
        running = null;
    }
}
