namespace Kethrune.Net;

/// <summary>Runs after a write transaction's completion operation has applied its reply.</summary>
public delegate void TransactionSuccessHandler(BaseTransaction transaction);

/// <summary>Runs once when a write transaction finally fails.</summary>
public delegate void TransactionFailedHandler(BaseTransaction transaction);

/// <summary>Runs after a read-only transaction's completion operation has applied its reply.</summary>
public delegate void ReadOnlyTransactionSuccessHandler(ReadOnlyTransaction transaction);

/// <summary>Hands a call's reply data (or an error entry) to the feature that asked.</summary>
public delegate void TransactionCompleteDelegate(Dictionary<string, object?> data);

/// <summary>A request that finished with an answer.</summary>
public delegate void SuccessHandler(HTTPRequest request);

/// <summary>A request that failed; its <see cref="HTTPRequest.Error"/> says why.</summary>
public delegate void ErrorHandler(HTTPRequest request);

/// <summary>The outcome of a credential check: the reply's "data" object, or null when refused.</summary>
public delegate void CheckCredentialsCompleteDelegate(Dictionary<string, object?>? data);

/// <summary>The outcome of a mapping creation: the reply's data as text, "_user_exists_", or "" for another refusal.</summary>
public delegate void CreateMappingCompleteDelegate(string result);
