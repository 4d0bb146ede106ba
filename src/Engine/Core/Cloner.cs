namespace OutpostZ.Engine;

/// <summary>Deep-copies template trees for <see cref="World.Clone(SceneObject, System.Numerics.Vector3, float, Transform?)"/>.</summary>
internal static class Cloner
{
    /// <summary>Copies the tree detached from any scene; the caller attaches and awakens it.</summary>
    public static SceneObject CopyTree(SceneObject template, World world) =>
        throw new NotImplementedException();
}
