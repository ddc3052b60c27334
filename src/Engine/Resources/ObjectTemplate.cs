namespace Engine;

/// <summary>
/// A reusable object hierarchy, described by code: the builder creates the objects and sets their component fields
/// the way a scene editor would. Instantiating runs the builder with hooks held back, parents the result, and only
/// then runs the creation and enable hooks (inside the instantiate call), so hooks see a complete object.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> build;

    public string name { get; }
    /// <summary>When false the instance starts inactive and its hooks wait until it is activated.</summary>
    public bool activeSelf { get; set; } = true;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        SceneObject? root = null;
        World.Build(null, () =>
        {
            root = build();
            if (!activeSelf) root.SetActive(false);
            if (parent != null) root.transform.SetParent(parent, worldPositionStays);
        });
        return root!;
    }
}
