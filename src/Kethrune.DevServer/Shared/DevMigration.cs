namespace Kethrune.DevServer.Shared;

/// <summary>One step of the database schema; applied once, in version order.</summary>
internal sealed record DevMigration(int Version, string Name, string Sql);
