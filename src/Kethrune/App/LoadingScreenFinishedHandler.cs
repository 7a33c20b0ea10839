using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>Runs when the loading-screen doors have shut or opened.</summary>
public delegate void LoadingScreenFinishedHandler();
