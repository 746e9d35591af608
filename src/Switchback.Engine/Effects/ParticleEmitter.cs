using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A burst (and optionally a steady stream) of small camera-facing particles: dust, sparks, a lamp's glow. Each
/// particle leaves the emitter along <see cref="Direction"/> (local) within <see cref="SpreadAngle"/>, at
/// <see cref="Speed"/> ± <see cref="SpeedSpread"/>, falls under <see cref="Gravity"/> × the world's gravity, and
/// changes size and colour from start to end over its life. Particles live in world space and run on scaled time,
/// so they freeze with the game. The same seed gives the same particles.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
    }

    public int BurstCount = 24;
    /// <summary>Particles a second after the burst, for as long as the emitter is active (0: the burst only).</summary>
    public float Rate;
    public float Lifetime = 1f;
    /// <summary>Each particle lives Lifetime × (1 ± this).</summary>
    public float LifetimeSpread = 0.3f;
    public float Speed = 3f;
    public float SpeedSpread = 1f;
    public Vector3 Direction = Vector3.UnitY;
    /// <summary>Half-angle of the cone particles leave in, in degrees.</summary>
    public float SpreadAngle = 35f;
    public float Gravity = 1f;
    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float Drag = 0.5f;
    public float StartSize = 0.4f, EndSize = 1.2f;
    public Color StartColor = new(0.75f, 0.68f, 0.55f, 0.9f);
    public Color EndColor = new(0.6f, 0.56f, 0.5f, 0f);
    /// <summary>Unlit particles glow in their own colour (sparks, lamps); lit ones take the sun (dust).</summary>
    public bool Unlit;
    public int Seed = 1;
    /// <summary>Half the size of the box, round the emitter and along the world's axes, that particles start in (zero:
    /// all at the emitter). Falling snow starts anywhere round the camera.</summary>
    public Vector3 SpawnBox;
    /// <summary>Bursts when the emitter first runs.</summary>
    public bool PlayOnStart = true;

    Particle[] _particles = new Particle[32];
    int _count;
    Random? _random;
    float _owed;
    bool _started;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int Count => _count;
    /// <summary>Total particles ever emitted.</summary>
    public int Emitted { get; private set; }

    public float SizeAt(in Particle p) => MathX.Lerp(StartSize, EndSize, p.Life > 0f ? p.Age / p.Life : 1f);
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life > 0f ? p.Age / p.Life : 1f);

    public override void FrameUpdate()
    {
        if (!_started)
        {
            _started = true;
            if (PlayOnStart) Emit(BurstCount);
        }
        Advance(GameTime.DeltaTime);
    }

    public void Emit(int count)
    {
        _random ??= new Random(Seed);
        var t = Transform;
        var origin = t.Position;
        var axis = t.TransformDirection(Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY);
        if (axis.LengthSquared() > 1e-12f) axis = Vector3.Normalize(axis);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        for (int i = 0; i < count; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            // uniform over the cone's cap
            float cosMax = MathF.Cos(MathX.Clamp(SpreadAngle, 0f, 180f) * MathX.Deg2Rad);
            float cos = 1f - (float)_random.NextDouble() * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float turn = (float)_random.NextDouble() * MathF.PI * 2f;
            var dir = axis * cos + (side * MathF.Cos(turn) + other * MathF.Sin(turn)) * sin;
            float speed = Speed + ((float)_random.NextDouble() * 2f - 1f) * SpeedSpread;
            float life = Lifetime * (1f + ((float)_random.NextDouble() * 2f - 1f) * LifetimeSpread);
            var at = origin;
            if (SpawnBox != Vector3.Zero)
                at += new Vector3(((float)_random.NextDouble() * 2f - 1f) * SpawnBox.X, ((float)_random.NextDouble() * 2f - 1f) * SpawnBox.Y,
                    ((float)_random.NextDouble() * 2f - 1f) * SpawnBox.Z);
            _particles[_count++] = new Particle { Position = at, Velocity = dir * speed, Life = MathF.Max(0.05f, life) };
            Emitted++;
        }
    }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds and drops those past their life.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        if (Rate > 0f && SceneObject.ActiveInHierarchy)
        {
            _owed += Rate * dt;
            int n = (int)_owed;
            if (n > 0) { _owed -= n; Emit(n); }
        }
        var g = Runtime.Current.Physics.Gravity * Gravity;
        float keep = MathX.Clamp01(1f - Drag * dt);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    protected internal override void OnCloned(Component original)
    {
        _particles = new Particle[32];
        _count = 0;
        _random = null;
        _started = false;
        Emitted = 0;
    }
}
