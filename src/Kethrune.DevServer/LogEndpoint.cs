/*
 * Turns each upload into one text and stores it as a single log entry. The whole body is read
 * first, so an upload aborted while being read stores nothing.
 */
using System.Text;

namespace Kethrune.DevServer;

/// <summary>api/log: the client's log upload, as a form or a raw (maybe gzipped) body.</summary>
internal static class LogEndpoint
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/log", async (HttpContext context, DevDatabase database) =>
        {
            string body = await ReadAsync(context);
            // Without a long under this key the id is null, and the log is kept all the same, tied
            // to no account.
            long? accountId = context.Items.TryGetValue(RequestJournalMiddleware.AccountIdItem, out var id) && id is long value ? value : null;
            database.AddLogLine(accountId, body);
            return Results.Text("OK", "text/plain");
        });
    }

    private static async Task<string> ReadAsync(HttpContext context)
    {
        var request = context.Request;
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync(context.RequestAborted);
            // One field is the log itself; several are kept as name=value lines.
            if (form.Count == 1 && form.Files.Count == 0)
                return form.First().Value.ToString();
            // Fields a and b holding 1 and 2 become "a=1\nb=2\n", with files after them. A lone
            // file comes here too, since form.Count counts fields only.
            var text = new StringBuilder();
            foreach (var field in form)
                text.Append(field.Key).Append('=').Append(field.Value.ToString()).Append('\n');
            foreach (var file in form.Files)
            {
                using var reader = new StreamReader(file.OpenReadStream(), Encoding.UTF8);
                // Name is the form field's name, not the uploaded file's name.
                text.Append(file.Name).Append('=').Append(await reader.ReadToEndAsync(context.RequestAborted)).Append('\n');
            }
            return text.ToString();
        }
        var read = await RequestBodyReader.ReadAsync(request, RequestBodyReader.DefaultCap, context.RequestAborted);
        // Bytes that are not valid UTF-8 become replacement characters instead of failing the
        // upload.
        return Encoding.UTF8.GetString(read.Bytes);
    }
}
