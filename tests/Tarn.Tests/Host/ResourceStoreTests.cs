/*
 * Checks the two sources a host's resource store draws on: files under the content folder's
 * Resources directory, and factories registered in code. The first test builds a real folder tree
 * and reads it through the store of a GameHost. The second registers a counting factory and
 * follows one background request through a frame step. Both compare object identity to show when
 * an asset is shared and when it is made anew.
 */
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

public class ResourceStoreTests
{
    [Fact]
    public void Text_assets_load_by_path_from_the_content_folder_whatever_the_extension()
    {
        var content = Directory.CreateTempSubdirectory("spotless-content-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "Resources", "~CFG", "Sub"));
        // The leading U+FEFF is a byte order mark, which must not appear in the loaded text.
        File.WriteAllText(Path.Combine(content, "Resources", "~CFG", "Item.txt"), "\uFEFFid\tname");
        File.WriteAllText(Path.Combine(content, "Resources", "~CFG", "Sub", "Other.bytes"), "x");
        var data = Directory.CreateTempSubdirectory("spotless-data-").FullName;
        using var host = new GameHost(new HostOptions { ContentFolder = content, LogToFile = false, LogToConsole = false,
            DataFolder = data });
        var store = host.Resources;

        var item = store.Load<TextAsset>("~CFG/Item");
        Assert.NotNull(item);
        Assert.Equal("id\tname", item.Text);
        Assert.Same(item, store.Load<TextAsset>("~CFG/Item"));
        Assert.Null(store.Load<TextAsset>("~CFG/Missing"));
        // On disk this path leads back to the existing Item file, yet the result is null: a path
        // may not step out through its parent.
        Assert.Null(store.Load<TextAsset>("../Resources/~CFG/Item"));
        // LoadAll descends into subfolders, and names carry neither folder nor extension.
        Assert.Equal(new[] { "Item", "Other" }, store.LoadAll<TextAsset>("~CFG").Select(a => a.Name));

        store.UnloadUnused();
        // Unloading empties the cache entry even though the test still holds item, so the next
        // load builds a new object.
        Assert.NotSame(item, store.Load<TextAsset>("~CFG/Item"));
        Directory.Delete(content, true);
        Directory.Delete(data, true);
    }

    [Fact]
    public void Background_loads_complete_in_a_later_frame()
    {
        using var run = new HeadlessRunner();
        var made = 0;
        run.Host.Resources.Register("Tpl/Box", () => { made++; return new ObjectTemplate("Box", () => new SceneObject("Box")); });
        var req = Assets.LoadAsync<ObjectTemplate>("Tpl/Box");
        var completed = 0;
        // Subscribing after the request is in time, because completion waits for a later frame.
        req.Completed += _ => completed++;
        Assert.False(req.IsDone);
        Assert.Equal(0, made);
        run.Step();
        Assert.True(req.IsDone);
        Assert.Equal(1, completed);
        Assert.IsType<ObjectTemplate>(req.Asset);
        // A direct load shares the asset the request made, so the factory has run once in total.
        Assert.Same(req.Asset, Assets.Load<ObjectTemplate>("Tpl/Box"));
        Assert.Equal(1, made);
    }
}
