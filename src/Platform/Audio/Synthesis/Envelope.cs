namespace Trailhaul.Platform.Audio.Synthesis;

/// <summary>Attack then exponential decay, as used by strikes and blips.</summary>
public struct Envelope
{
    private float _attackStep, _decay, _level;
    private bool _attacking;

    /// <summary>Starts the envelope: a linear rise over attackSeconds, then a decay to 1/e every decaySeconds.</summary>
    public void Trigger(float attackSeconds, float decaySeconds)
    {
        _attackStep = 1f / MathF.Max(1f, attackSeconds * AudioFormat.SampleRate);
        _decay = MathF.Exp(-AudioFormat.SampleSeconds / MathF.Max(decaySeconds, 1e-4f));
        _level = 0f;
        _attacking = true;
    }

    /// <summary>The next sample's level, 0..1.</summary>
    public float Next()
    {
        if (_attacking)
        {
            _level += _attackStep;
            if (_level >= 1f)
            {
                _level = 1f;
                _attacking = false;
            }
            return _level;
        }
        return _level *= _decay;
    }

    /// <summary>True once the decay has fallen below −80 dB.</summary>
    public readonly bool Finished => !_attacking && _level < 1e-4f;
}
