namespace StreetChain.GameServer;

/// <summary>Reading a request's form, where a form the server cannot read is the sender's fault, not the server's.</summary>
public static class Forms
{
    /// <summary>The form of the request; refused with 415 when it is no form, 413 when it is over a limit and 400
    /// when it cannot be read (a broken multipart body, say).</summary>
    public static async Task<IFormCollection> ReadAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) throw new RefusedException(415, "a form is expected");
        try { return await ctx.Request.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            throw new RefusedException(e is BadHttpRequestException { StatusCode: 413 } || e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase) ? 413 : 400, "the form could not be read");
        }
    }
}
