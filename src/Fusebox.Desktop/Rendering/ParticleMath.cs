using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Desktop.Rendering;

/// <summary>One particle at one moment.</summary>
public readonly record struct ParticleState(Vector3 position, Vector3 velocity, float size, Color color, Quaternion spin);

/// <summary>
/// Particles as a pure function of the effect's settings, the particle's index and the time since the
/// effect was played: nothing is simulated or stored, so an effect replays identically and costs the
/// frame no allocation. Burst particles are indices 0…burst−1, born at play time; a continuous emitter's
/// particle k (counted from 0) is born k / rate seconds later, until it stops.
/// </summary>
public static class ParticleMath
{
    /// <summary>The range of particle indices that may be alive at <paramref name="now"/>.</summary>
    public static (int first, int end) AliveRange(ParticleEffect fx, double now)
    {
        if (fx.playCount == 0)
            return (0, 0);
        double age = now - fx.playTime;
        bool burstAlive = age >= 0 && age < fx.lifetime;
        if (fx.rate <= 0)
            return (0, burstAlive ? fx.burst : 0);
        double emitUntil = Math.Min(now, fx.stopTime) - fx.playTime;
        int lastBorn = (int)Math.Floor(emitUntil * fx.rate);
        int firstAlive = Math.Max(0, (int)Math.Floor((age - fx.lifetime) * fx.rate) + 1);
        // Emitted particles are numbered after the burst, so the two ranges join while the burst lives.
        int first = burstAlive ? 0 : fx.burst + firstAlive;
        int end = lastBorn >= firstAlive ? fx.burst + lastBorn + 1 : (burstAlive ? fx.burst : 0);
        return (first, Math.Max(first, end));
    }

    /// <summary>The state of particle <paramref name="index"/>; false when it is not alive at <paramref name="now"/>.</summary>
    public static bool Evaluate(ParticleEffect fx, int index, double now, Vector3 origin, Vector3 up, out ParticleState state)
    {
        state = default;
        double born = index < fx.burst ? fx.playTime : fx.playTime + (index - fx.burst) / (double)fx.rate;
        if (index >= fx.burst && (fx.rate <= 0 || born > fx.stopTime))
            return false;
        float t = (float)(now - born);
        if (t < 0 || t >= fx.lifetime || fx.lifetime <= 0)
            return false;
        float life = t / fx.lifetime;

        uint h = Hash((uint)fx.seed, (uint)fx.playCount, (uint)index);
        if (h == 0)
            h = 1;
        float r0 = Unit(ref h), r1 = Unit(ref h), r2 = Unit(ref h), r3 = Unit(ref h), r4 = Unit(ref h);
        Vector3 dir = ConeDirection(up, fx.spread, r0, r1);
        float speed = fx.speed * (0.55f + 0.45f * r2);
        Vector3 v0 = dir * speed;
        Vector3 pos = origin + v0 * t + 0.5f * fx.gravity * t * t;
        Vector3 vel = v0 + fx.gravity * t;
        float size = (fx.size + (fx.endSize - fx.size) * life) * (0.75f + 0.5f * r3);
        var color = Color.Lerp(fx.color, fx.endColor, life);
        var axis = Vector3.Normalize(new Vector3(r1 - 0.5f, r3 - 0.5f, r4 - 0.5f) + new Vector3(0.01f, 0.02f, 0.03f));
        var spin = Quaternion.CreateFromAxisAngle(axis, (r4 * 6.283f) + t * (4f + 8f * r0));
        state = new ParticleState(pos, vel, MathF.Max(0, size), color, spin);
        return true;
    }

    /// <summary>A direction within <paramref name="spread"/> × 180° of <paramref name="up"/>, uniform over the cap.</summary>
    public static Vector3 ConeDirection(Vector3 up, float spread, float r0, float r1)
    {
        float cosMax = MathF.Cos(Math.Clamp(spread, 0, 1) * MathF.PI);
        float cosT = 1 - r0 * (1 - cosMax);
        float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
        float phi = r1 * 2 * MathF.PI;
        up = up.LengthSquared() > 1e-8f ? Vector3.Normalize(up) : Vector3.UnitY;
        Vector3 side = MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 a = Vector3.Normalize(Vector3.Cross(up, side)), b = Vector3.Cross(up, a);
        return up * cosT + (a * MathF.Cos(phi) + b * MathF.Sin(phi)) * sinT;
    }

    private static uint Hash(uint a, uint b, uint c)
    {
        uint h = a * 0x9E3779B1u ^ b * 0x85EBCA77u ^ c * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return h;
    }

    private static float Unit(ref uint h)
    {
        h ^= h << 13;
        h ^= h >> 17;
        h ^= h << 5;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
