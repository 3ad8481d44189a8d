using Engine;

namespace Client;

/// <summary>
/// A list row's template: a hidden object that knows how to build one more row like itself. Scenes built in
/// code give each list its builder; the list's component asks the template for rows.
/// </summary>
public class RowTemplate : Component
{
    public Func<Transform, GameObject>? build;

    /// <summary>A new, shown row inside <paramref name="parent"/>.</summary>
    public GameObject Spawn(Transform parent)
    {
        if (build == null) throw new InvalidOperationException("The row template " + name + " has no builder.");
        var row = Runtime.Build(() => build(parent));
        row.SetActive(true);
        return row;
    }

    /// <summary>A hidden template object in <paramref name="parent"/> whose rows <paramref name="build"/> makes.</summary>
    public static GameObject Create(string name, Transform parent, Func<Transform, GameObject> build)
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent<RowTemplate>().build = build;
        go.SetActive(false);
        return go;
    }
}
