using System.Text.Json.Nodes;
using Vorn.Engine.Resources;
using Vorn.Engine.Scenes;
using Vorn.Engine.Serialization;
using Vorn.Shell.Update;

namespace Vorn.App;

/// <summary>
/// The built-in first scene, "Scenes/Update" of the package's resources, with the host's choices written into
/// its update manager and reporter before it is built: the region, the studio network, and the server
/// addresses. The behaviours read those fields when they are created, so this is the one place where the
/// command line reaches the update; an address left null keeps the package's settings.json.
/// </summary>
internal sealed class UpdateScene
{
    /// <summary>The scene's name in the scene manager.</summary>
    public const string Name = "Update";

    /// <summary>Its path under the package's Resources.</summary>
    public const string ResourcePath = "Scenes/Update";

    public TargetRegion? Region { get; init; }

    public bool Intranet { get; init; }

    /// <summary>Version, archive and list server for every region; null keeps the package's.</summary>
    public string? ContentServer { get; init; }

    /// <summary>Usage report server for every region; null keeps the package's.</summary>
    public string? LogServer { get; init; }

    /// <summary>Registers the scene; it is read from the package when it loads. Throws
    /// <see cref="FileNotFoundException"/> when the package has no such resource.</summary>
    public void Register()
    {
        TextAsset scene = BuiltinResources.LoadText(ResourcePath)
            ?? throw new FileNotFoundException($"The package has no first scene (Resources/{ResourcePath}.json) under {BuiltinResources.Root}.");
        ObjectDocument document = ObjectDocument.Parse(ResourcePath + ".json", Adjust(scene.Text));
        SceneManager.RegisterScene(Name, _ => document.Instantiate());
    }

    /// <summary>The scene's JSON with the host's choices set on its UpdateManager and ReportUtil components.</summary>
    public string Adjust(string json)
    {
        JsonNode root = JsonNode.Parse(json, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })
            ?? throw new ObjectDocumentException(ResourcePath + ": empty");
        foreach (JsonObject component in Components(root["objects"]))
        {
            string? type = component["type"]?.GetValue<string>();
            if (type is not ("UpdateManager" or "ReportUtil"))
                continue;
            JsonObject fields = component["fields"] as JsonObject ?? [];
            component["fields"] = fields;
            if (type == "UpdateManager")
                AdjustManager(fields);
            else
                AdjustReporter(fields);
        }
        return root.ToJsonString();
    }

    private void AdjustManager(JsonObject fields)
    {
        if (Region is { } region)
            fields["Region"] = region.ToString();
        if (Intranet)
            fields["IsIntranet"] = true;
        if (ContentServer is { } server)
        {
            foreach (string name in (string[])["IntranetArchiveServer", "IntranetVersionServer", "PublicArchiveServer", "ListServerA", "ListServerB"])
                fields[name] = server;
            fields["GlobalListServers"] = new JsonArray(server, server, server, server);
        }
    }

    private void AdjustReporter(JsonObject fields)
    {
        if (LogServer is not { } server)
            return;
        foreach (string name in (string[])["IntranetLogServer", "ListServerA", "GlobalLogServer", "ListServerB"])
            fields[name] = server;
    }

    private static IEnumerable<JsonObject> Components(JsonNode? objects)
    {
        if (objects is not JsonArray list)
            yield break;
        foreach (JsonNode? o in list)
        {
            if (o?["components"] is JsonArray components)
            {
                foreach (JsonNode? c in components)
                {
                    if (c is JsonObject component)
                        yield return component;
                }
            }
            foreach (JsonObject nested in Components(o?["children"]))
                yield return nested;
        }
    }
}
