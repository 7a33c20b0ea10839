namespace Kethrune.Tests.Core; [CollectionDefinition("GameStatics", DisableParallelization = true)] public sealed class GameStaticsCollection { }
