using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>Reseeds the global random generator for a scope and restores its state afterwards.</summary>
public sealed class PredictableRandom : IDisposable
{
    private readonly GameRandom.State m_savedState;

    public PredictableRandom(int initSeed)
    {
        m_savedState = GameRandom.CurrentState;
        GameRandom.Seed(initSeed);
    }

    public void Dispose() => GameRandom.CurrentState = m_savedState;
}
