using Tessel.Platform.Scene;

namespace Tessel.Scripts;

/// <summary>Shows or hides one picture or label of a button without ever hiding the button it sits on.</summary>
internal static class Visibility
{
    public static void SetShown(Component? element, bool shown, GameObject button)
    {
        if (element is null)
        {
            return;
        }

        // An element on the button's own object is switched off alone; a child is hidden with its object.
        if (ReferenceEquals(element.gameObject, button))
        {
            element.enabled = shown;
        }
        else
        {
            element.gameObject.SetActive(shown);
        }
    }
}
