/*
 * Tags each recorded draw, so queries and printouts separate images from text.
 */
namespace Tessel.Platform.Hosting;

public enum DrawKind
{
    Image,
    Text,
}
