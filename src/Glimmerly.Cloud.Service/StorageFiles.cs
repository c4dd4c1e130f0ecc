using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;

namespace Glimmerly.Cloud.Service;

/// <summary>
/// The store's files under "/storage/": ASP.NET Core's static files (ranges, ETag, Last-Modified, cache headers)
/// over one folder. Before a file is looked up, its path must be a bucket path (relative parts of letters, digits,
/// '.', '_' and '-', none starting with '.') that passes through no symbolic link; anything else is answered 400.
/// </summary>
public static class StorageFiles
{
    public const string Prefix = "/storage";

    public static void Map(WebApplication app, string root)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        app.UseWhen(c => c.Request.Path.StartsWithSegments(Prefix), branch =>
        {
            branch.Use(async (context, next) =>
            {
                var rest = context.Request.Path.Value![Prefix.Length..];
                var path = rest.StartsWith('/') ? rest[1..] : rest;
                if (!IsBucketPath(path) || PassesThroughLink(fullRoot, path))
                {
                    context.Response.StatusCode = StatusCodes.Status400BadRequest;
                    await context.Response.WriteAsync("no storage path");
                    return;
                }
                await next(context);
            });
            branch.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(fullRoot),
                RequestPath = Prefix,
                ContentTypeProvider = new FileExtensionContentTypeProvider(),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                OnPrepareResponse = file =>
                {
                    // The catalogue changes with every new pack: always ask again (its ETag makes that cheap).
                    var catalogue = file.Context.Request.Path.Value!.EndsWith(".json", StringComparison.Ordinal);
                    file.Context.Response.Headers[HeaderNames.CacheControl] = catalogue ? "no-cache" : "public, max-age=3600";
                },
            });
            branch.Run(context =>
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        });
    }

    public static bool IsBucketPath(string path)
    {
        if (path.Length is 0 or > 512) return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part[0] == '.') return false;
            if (!part.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        }
        return true;
    }

    private static bool PassesThroughLink(string root, string path)
    {
        var current = root;
        foreach (var part in path.Split('/'))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.Exists && info.LinkTarget != null) return true;
        }
        return false;
    }
}
