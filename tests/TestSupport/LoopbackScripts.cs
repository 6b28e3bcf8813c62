using System.Text;
using Microsoft.AspNetCore.Http;

namespace TestSupport;

/// <summary>Fault scripts for a <see cref="LoopbackServer"/>: a different answer for each attempt at one path.</summary>
public static class LoopbackScripts
{
    /// <summary>
    /// Answers the n-th request to <paramref name="path"/> (any method) with the n-th answer of the
    /// script, and every request after the script's end with its last answer.
    /// </summary>
    public static void MapScript(this LoopbackServer server, string path, params ScriptedAnswer[] answers)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (answers is not { Length: > 0 })
        {
            throw new ArgumentException("A script needs at least one answer.", nameof(answers));
        }

        var served = 0;
        server.Map(path, async context =>
        {
            var attempt = Interlocked.Increment(ref served) - 1;
            var answer = answers[Math.Min(attempt, answers.Length - 1)];
            if (answer.Stalls)
            {
                await StallAsync(server, context);
                return;
            }

            var body = Encoding.UTF8.GetBytes(answer.Body);
            if (answer.CutsBody)
            {
                context.Response.StatusCode = answer.Status;
                context.Response.ContentLength = body.Length + 100;
                await context.Response.Body.WriteAsync(body);
                await context.Response.Body.FlushAsync();
                context.Abort();
                return;
            }

            await LoopbackServer.WriteAsync(context, body, answer.Status, answer.ContentType);
        });
    }

    private static async Task StallAsync(LoopbackServer server, HttpContext context)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, server.Stopping);
        try
        {
            await Task.Delay(Timeout.Infinite, either.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
