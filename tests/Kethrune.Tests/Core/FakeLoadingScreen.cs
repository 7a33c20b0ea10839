/*
 * Acts as a loading screen that is open unless a test changes it and runs each open-done callback
 * at once.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

internal sealed class FakeLoadingScreen : ILoadingScreen
{
    public bool IsOpen { get; set; } = true;
    public void addOpenDoneCallback(LoadingScreenFinishedHandler callback) => callback();
}
