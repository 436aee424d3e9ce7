namespace Fusebox.Platform;

/// <summary>One entry of the build list: a name and the code that assembles the scene.</summary>
public sealed record SceneDefinition(string name, Action<SceneBuilder> build);

/// <summary>
/// The build list, in build-index order, and after it the scenes opened only by name (a level made while
/// the game runs): those take the indices past <see cref="Count"/>, so no built scene's index moves and
/// nothing that counts or loops over the build (the loop back to a level, the level picker) reaches them.
/// </summary>
public sealed class SceneList
{
    private readonly List<SceneDefinition> scenes = new();
    private readonly List<SceneDefinition> byName = new();

    /// <summary>The scenes of the build, without those opened only by name.</summary>
    public int Count => scenes.Count;

    public SceneDefinition this[int index] => index < scenes.Count ? scenes[index] : byName[index - scenes.Count];

    public SceneList Add(string name, Action<SceneBuilder> build)
    {
        if (byName.Count > 0)
            throw new InvalidOperationException($"'{name}' comes after a scene opened only by name; build scenes are added first");
        scenes.Add(new SceneDefinition(name, build));
        return this;
    }

    /// <summary>Adds a scene that is loaded only by its name, outside the build's count.</summary>
    public SceneList AddByName(string name, Action<SceneBuilder> build)
    {
        byName.Add(new SceneDefinition(name, build));
        return this;
    }

    /// <summary>Whether <paramref name="index"/> names a scene: one of the build, or one opened by name.</summary>
    public bool Holds(int index) => index >= 0 && index < scenes.Count + byName.Count;

    public int IndexOf(string name)
    {
        int built = scenes.FindIndex(s => s.name == name);
        if (built >= 0)
            return built;
        int other = byName.FindIndex(s => s.name == name);
        return other < 0 ? -1 : scenes.Count + other;
    }

    /// <summary>A digest of the content the scenes were built from (the level files), which a replay keeps; null when not known.</summary>
    public string? contentDigest { get; set; }

    /// <summary>Puts a new builder in a scene's place (a level file saved while the game runs); the next load of it uses the new one.
    /// The list no longer holds the content its digest was taken of, so the digest goes.</summary>
    public void Replace(int index, Action<SceneBuilder> build)
    {
        scenes[index] = scenes[index] with { build = build };
        contentDigest = null;
    }
}

/// <summary>
/// Collects the root objects of a scene being assembled. Nothing wakes while the scene is built:
/// once the builder returns, every component of the scene wakes, and every one starts on the first frame.
/// </summary>
public sealed class SceneBuilder
{
    internal readonly List<GameObject> roots = new();

    internal SceneBuilder(Engine engine, int buildIndex, string name)
    {
        this.engine = engine;
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public Engine engine { get; }
    public int buildIndex { get; }
    public string name { get; }

    /// <summary>Adds a root object (with its children) to the scene.</summary>
    public GameObject Add(GameObject root)
    {
        if (root.Engine != null || root.Parent != null)
            throw new InvalidOperationException($"'{root.name}' is already part of a scene or a parent");
        roots.Add(root);
        return root;
    }

    public GameObject Create(string name) => Add(new GameObject(name));
}

/// <summary>The running scene and scene loading. A load happens at the end of the frame that asked for it.</summary>
public sealed class SceneManager
{
    private readonly SceneList list;
    internal int? pendingLoad;

    internal SceneManager(SceneList list) => this.list = list;

    public int sceneCount => list.Count;
    public int activeSceneIndex { get; internal set; } = -1;
    public string activeSceneName => activeSceneIndex >= 0 ? list[activeSceneIndex].name : "";

    internal SceneList List => list;

    public void LoadScene(int buildIndex)
    {
        if (!list.Holds(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene {buildIndex} in a build of {list.Count}");
        pendingLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        int index = list.IndexOf(name);
        if (index < 0)
            throw new ArgumentException($"no scene named '{name}' in the build", nameof(name));
        pendingLoad = index;
    }
}
