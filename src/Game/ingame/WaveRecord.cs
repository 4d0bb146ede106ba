using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>One wave level: <see cref="amount"/>[j] copies of <see cref="objects"/>[j] come out
/// of every spawn point, entry after entry.</summary>
public sealed class WaveRecord
{
    public SceneObject?[] objects = Array.Empty<SceneObject?>();
    public int[] amount = Array.Empty<int>();
}
