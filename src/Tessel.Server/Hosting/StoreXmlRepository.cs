using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Tessel.Server.Storage;

namespace Tessel.Server.Hosting;

/// <summary>
/// Keeps the payment page's anti-forgery keys in the game database, so every server process on it reads one key
/// ring: a form drawn by one process is accepted by another, and by the same process after a restart.
/// </summary>
internal sealed class StoreXmlRepository(IGameStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() => store.ReadKeyRing().Select(XElement.Parse).ToList();

    public void StoreElement(XElement element, string friendlyName) => store.AddToKeyRing(friendlyName, element.ToString(SaveOptions.DisableFormatting));
}
