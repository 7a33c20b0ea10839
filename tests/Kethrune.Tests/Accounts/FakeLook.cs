/*
 * Stands in for a character's look and loads nothing, so a test decides when, and with which
 * object, a request is answered.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Accounts;

/// <summary>A look component that keeps its callbacks until the test answers them.</summary>
internal sealed class FakeLook : Behaviour, ICharacterLook
{
    /// <summary>
    /// Null until a character is requested; a later request replaces the earlier callback.
    /// </summary>
    public Action<GameObject?, ICharacterLook>? Character;
    public Action<GameObject?, ICharacterLook>? Chiclet;

    public void createCharacter(float scale, int direction, Action<GameObject?, ICharacterLook> onReady) => Character = onReady;

    public void createChiclet(Action<GameObject?, ICharacterLook> onReady) => Chiclet = onReady;
}
