using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Assets;

public sealed class CustomLoaderTests
{
    private sealed class Tinted : Trailhaul.Platform.Core.Asset
    {
        public Rgba Color;
        public Mesh? Shape;
    }

    [Fact]
    public void Registered_loader_reads_values_in_the_file_form_and_reports_its_own_paths()
    {
        using AssetFolder folder = new AssetFolder()
            .Write("looks/Red.tint.json", """{ "format": 1, "color": "#FF0000FF", "shape": { "generate": "box" } }""")
            .Write("looks/Broken.tint.json", """{ "format": 1, "color": "#FF0000FF", "shape": "meshes/Missing.obj" }""");
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);
        db.RegisterLoader(".tint.json", ctx =>
        {
            var json = ctx.ReadJson();
            return new Tinted { Color = ctx.ReadValue<Rgba>(json["color"]!), Shape = ctx.ReadValue<Mesh>(json["shape"]!) };
        });

        var red = db.Load<Tinted>("looks/Red.tint.json");
        var ex = Assert.Throws<AssetLoadException>(() => db.Load<Tinted>("looks/Broken.tint.json"));

        Assert.Equal((Rgba.Red, 24, "Red"), (red.Color, red.Shape!.VertexCount, red.Name));
        Assert.Equal("looks/Broken.tint.json: $.shape: missing asset 'meshes/Missing.obj'", ex.Message);
    }
}
