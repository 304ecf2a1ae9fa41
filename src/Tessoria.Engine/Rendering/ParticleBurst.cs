using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// A short burst of sparkles from one point: each flies outward, turns, shrinks and fades, on real time, and
/// the burst removes itself when the last has gone, so a finished effect leaves nothing to draw.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    private struct Particle
    {
        public Image image;
        public Vector3 from;
        public Vector3 to;
        public float spin;
        public float delay;
    }

    private readonly List<Particle> particles = new();
    private float life;
    private double start;

    /// <summary>All particles are gone this long after the burst starts, their delays included.</summary>
    public float Duration { get; private set; }

    /// <summary>
    /// Sends <paramref name="count"/> sparkles from a world point, drawn under <paramref name="parent"/> (and
    /// so over what it is drawn over): each <paramref name="size"/> local units across, flying up to
    /// <paramref name="spread"/> local units and gone after <paramref name="life"/> seconds, the later ones
    /// starting up to <paramref name="stagger"/> seconds after the first, from <paramref name="inner"/> local
    /// units out (the edge of what they leave from).
    /// </summary>
    public static ParticleBurst Spawn(Transform parent, Vector3 worldPoint, Sprite sprite, Color color, int count,
        float size, float spread, float life, float stagger = 0f, float inner = 0f)
    {
        var go = new GameObject("Sparkles", parent);
        go.transform.position = worldPoint;
        var burst = go.AddComponent<ParticleBurst>();
        burst.life = life;
        burst.start = Time.unscaledTimeAsDouble;
        burst.Duration = life + stagger;
        for (var i = 0; i < count; i++)
        {
            var p = new GameObject("Sparkle", go.transform);
            p.transform.size = new Vector2(size, size);
            var image = p.AddComponent<Image>();
            image.sprite = sprite;
            image.color = color;
            image.raycastTarget = false;
            // Evenly round the circle, each a little off its place, so a small burst still looks round.
            var angle = (i + GameRandom.Range(-0.35f, 0.35f)) * MathF.Tau / count;
            var distance = inner + spread * GameRandom.Range(0.55f, 1f);
            var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
            burst.particles.Add(new Particle
            {
                image = image,
                from = direction * inner,
                to = direction * distance,
                spin = GameRandom.Range(-2.5f, 2.5f),
                delay = count > 1 ? stagger * i / (count - 1) : 0f,
            });
        }
        burst.Apply(0f);
        return burst;
    }

    protected internal override void Update()
    {
        var elapsed = (float)(Time.unscaledTimeAsDouble - start);
        if (elapsed >= Duration)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        Apply(elapsed);
    }

    private void Apply(float elapsed)
    {
        foreach (var p in particles)
        {
            var k = Math.Clamp((elapsed - p.delay) / life, 0f, 1f);
            var t = p.image.transform;
            var visible = elapsed >= p.delay && k < 1f;
            p.image.enabled = visible;
            if (!visible) continue;
            // Fast out, slow at the end; full size at first, a speck when it fades away.
            var eased = 1f - (1f - k) * (1f - k);
            t.localPosition = Vector3.Lerp(p.from, p.to, eased);
            t.localScale = 1f - 0.75f * k;
            p.image.rotation = p.spin * k;
            p.image.color = p.image.color with { a = k < 0.3f ? 1f : 1f - (k - 0.3f) / 0.7f };
        }
    }
}
