/*
 * Attaches ready-tuned particle effects to a scene object the caller supplies. Each builder adds a
 * ParticleEffect to that object, sets it not to play on creation and returns it, so nothing shows
 * until something starts it. Splash and Confetti also hang child objects under the given one, each
 * with its own effect that is likewise not started here, and return only the effect on the object
 * itself. The confetti pieces share one small texture, drawn in code on first use.
 */
using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Scenes.Parts;

/// <summary>The look of the game scene's particle effects.</summary>
public static class Effects
{
    /// <summary>
    /// Null until Square is first read, then kept, so the three confetti effects and later bursts
    /// reuse one texture.
    /// </summary>
    private static Texture? _square;

    /// <summary>A small white square with soft edges, for confetti.</summary>
    public static Texture Square => _square ??= MakeSquare();

    /// <summary>Water droplets bursting back from where the stream lands; runs while the stream hits.</summary>
    public static ParticleEffect Splash(SceneObject obj)
    {
        // The droplets loop with no bursts, so they form a steady spray for as long as the effect
        // plays. At 140 a second living at most 0.6 seconds, about 84 exist at once, well inside
        // the cap of 300.
        var fx = obj.AddComponent<ParticleEffect>();
        fx.PlayOnCreation = false;
        fx.Looping = true;
        fx.Duration = 1f;
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.06f;
        fx.EmissionRate = 140;
        fx.StartLifetime = 0.3f;
        fx.StartLifetimeMax = 0.6f;
        fx.StartSpeed = 1.2f;
        fx.StartSpeedMax = 2.8f;
        fx.StartSize = 0.05f;
        fx.StartSizeMax = 0.11f;
        fx.StartColor = new Rgba(1f, 1f, 1f, 0.9f);
        fx.StartColorAlt = new Rgba(0.6f, 0.85f, 1f, 0.8f);
        fx.Gravity = 0.9f;
        fx.FadeOut = 0.5f;
        fx.SizeOverLifetime = 0.5f;
        fx.MaxParticles = 300;
        fx.Seed = 11;
        // Mist needs its own object because its rate, sizes and speeds differ from the droplets'.
        // It takes the parent's layer, so both are drawn alike, and hangs below it to move with
        // the splash.
        var spray = new SceneObject("Mist") { Layer = obj.Layer };
        spray.Node.SetParent(obj.Node, false);
        var mist = spray.AddComponent<ParticleEffect>();
        mist.PlayOnCreation = false;
        mist.Looping = true;
        mist.Duration = 1f;
        mist.Shape = ParticleShape.Sphere;
        mist.ShapeRadius = 0.1f;
        mist.EmissionRate = 30;
        mist.StartLifetime = 0.5f;
        mist.StartLifetimeMax = 0.9f;
        mist.StartSpeed = 0.3f;
        mist.StartSpeedMax = 0.7f;
        mist.StartSize = 0.18f;
        mist.StartSizeMax = 0.3f;
        mist.StartColor = new Rgba(1f, 1f, 1f, 0.35f);
        mist.FadeOut = 0.8f;
        mist.SizeOverLifetime = 1.6f;
        mist.MaxParticles = 80;
        mist.Seed = 12;
        return fx;
    }

    /// <summary>Brown flecks of mud knocked off dirty spots.</summary>
    public static ParticleEffect Mud(SceneObject obj)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        fx.PlayOnCreation = false;
        fx.Looping = false;
        fx.Duration = 0.25f;
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.05f;
        fx.EmissionRate = 90;
        // Six flecks leave at once, so even a brief hit shows something; the emission rate then
        // adds about 22 more over the quarter second (90 × 0.25).
        fx.Bursts.Add(new ParticleBurst(0, 6));
        fx.StartLifetime = 0.45f;
        fx.StartLifetimeMax = 0.8f;
        fx.StartSpeed = 1.5f;
        fx.StartSpeedMax = 3f;
        fx.StartSize = 0.04f;
        fx.StartSizeMax = 0.09f;
        fx.StartColor = new Rgba(0.36f, 0.25f, 0.14f, 1f);
        fx.StartColorAlt = new Rgba(0.5f, 0.38f, 0.22f, 1f);
        fx.Gravity = 1.6f;
        fx.FadeOut = 0.3f;
        fx.MaxParticles = 200;
        fx.Seed = 21;
        return fx;
    }

    /// <summary>A cheerful burst of spinning paper squares in three colour families.</summary>
    public static ParticleEffect Confetti(SceneObject obj)
    {
        (Rgba a, Rgba b)[] families =
        [
            (new Rgba(1f, 0.3f, 0.35f), new Rgba(1f, 0.8f, 0.2f)),
            (new Rgba(0.25f, 0.6f, 1f), new Rgba(0.3f, 0.9f, 0.5f)),
            (new Rgba(0.95f, 0.45f, 0.85f), new Rgba(0.6f, 0.4f, 1f)),
        ];
        ParticleEffect? root = null;
        for (var i = 0; i < families.Length; i++)
        {
            // The first colour family sits on the caller's object and the others on children named
            // Confetti1 and Confetti2, because one effect carries only one pair of start colours.
            var host = i == 0 ? obj : new SceneObject("Confetti" + i) { Layer = obj.Layer };
            if (i > 0) host.Node.SetParent(obj.Node, false);
            var fx = host.AddComponent<ParticleEffect>();
            fx.PlayOnCreation = false;
            fx.Looping = false;
            fx.Duration = 0.4f;
            // With no steady rate, only the bursts emit: 70 at once and 30 after 0.2 seconds. The
            // shortest life is 2.4 seconds, so all 100 overlap, which the cap of 200 must allow
            // for.
            fx.EmissionRate = 0;
            fx.Bursts.Add(new ParticleBurst(0, 70));
            fx.Bursts.Add(new ParticleBurst(0.2f, 30));
            fx.Shape = ParticleShape.Sphere;
            fx.ShapeRadius = 0.6f;
            fx.StartLifetime = 2.4f;
            fx.StartLifetimeMax = 3.4f;
            fx.StartSpeed = 2.5f;
            fx.StartSpeedMax = 5f;
            fx.StartSize = 0.09f;
            fx.StartSizeMax = 0.15f;
            fx.StartColor = families[i].a;
            fx.StartColorAlt = families[i].b;
            fx.RandomRotation = true;
            fx.SpinSpeed = 360;
            fx.Gravity = 0.35f;
            fx.Drag = 1.2f;
            fx.FadeOut = 0.25f;
            fx.Texture = Square;
            fx.MaxParticles = 200;
            // Seeds 31, 32 and 33 keep the three families from scattering in the same pattern.
            fx.Seed = 31 + i;
            root ??= fx;
        }
        // Not null, since the table above has entries and the first pass sets it.
        return root!;
    }

    private static Texture MakeSquare()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Distance in pixels to the nearest border: x = 0 gives 0 and alpha 140, while x =
                // 1, y = 5 gives 1 and alpha 255. Only the outermost ring is therefore
                // translucent.
                var edge = MathF.Min(MathF.Min(x, n - 1 - x), MathF.Min(y, n - 1 - y));
                var a = (byte)(edge < 1 ? 140 : 255);
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = a;
            }
        return new Texture("ConfettiSquare", n, n, px);
    }
}
