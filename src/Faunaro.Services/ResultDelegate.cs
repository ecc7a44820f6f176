using Microsoft.AspNetCore.Http;

namespace Faunaro.Services;

/// <summary>
/// Turns a handler that answers with an <see cref="IResult"/> into a plain <see cref="RequestDelegate"/> that
/// executes that result. Every endpoint is mapped through it: a delegate of any other shape goes through the
/// route-handler factory, which builds and compiles expression trees per endpoint at start (System.Linq.Expressions
/// and its code, a few megabytes resident, for parameter binding this code does by hand).
/// </summary>
/// <remarks>
/// NOTE: map with <c>From(...)</c>, never a bare lambda: a lambda taking only <see cref="HttpContext"/> and returning
/// a <see cref="Task{IResult}"/> converts to <see cref="RequestDelegate"/> itself, and its result is then dropped (an
/// empty 200). Route values are read with <see cref="RouteValue"/>, the cancellation token is
/// <see cref="HttpContext.RequestAborted"/>.
/// </remarks>
internal static class ResultDelegate
{
    public static RequestDelegate From(Func<HttpContext, Task<IResult>> handler) =>
        async context => await (await handler(context)).ExecuteAsync(context);

    public static RequestDelegate From(Func<HttpContext, IResult> handler) =>
        context => handler(context).ExecuteAsync(context);

    /// <summary>The value of a parameter of the endpoint's route template (always there once the route matched).</summary>
    public static string RouteValue(HttpContext context, string name) =>
        context.Request.RouteValues[name] as string
        ?? throw new InvalidOperationException($"The route has no parameter {name}.");
}
