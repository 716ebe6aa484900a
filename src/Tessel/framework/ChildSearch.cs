using Tessel.Platform.Scene;

namespace GameTemplate.Scripts;

/// <summary>Lookups among an object's children that judge activity from that object down, not by the whole scene.</summary>
internal static class ChildSearch
{
    /// <summary>
    /// The first component of type T on root or below it, depth first, on objects that are active themselves along
    /// the way. Unlike a scene lookup it also works while root's own screen is hidden, e.g. for buttons built for a
    /// list that is not on show.
    /// </summary>
    public static T? FirstActive<T>(GameObject root) where T : class
    {
        if (!root.activeSelf)
        {
            return null;
        }

        T? own = root.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (GameObject child in root.children)
        {
            T? found = FirstActive<T>(child);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Every component of type T on root or below it on objects active themselves along the way, appended to results.
    /// Used from OnEnable, where the engine has not yet marked the children active in the scene.
    /// </summary>
    public static void CollectActive<T>(GameObject root, List<T> results) where T : class
    {
        if (!root.activeSelf || !root.isAlive)
        {
            return;
        }

        foreach (Component component in root.components)
        {
            if (component is T match && component.isAlive)
            {
                results.Add(match);
            }
        }

        foreach (GameObject child in root.children)
        {
            CollectActive(child, results);
        }
    }
}
