using Kethrune.Core;

namespace Kethrune.Tests.Core;

internal sealed class FakeLoadingScreen : ILoadingScreen
{
    public bool IsOpen { get; set; } = true;
}
