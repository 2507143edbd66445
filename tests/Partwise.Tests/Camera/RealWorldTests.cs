/*
 * Checks which objects of a scene RealWorld.IsStandIn counts as standing in for the real world. A
 * small scene is loaded for the case at hand, one object is found by its id, and the answer is
 * compared with the expected one.
 */
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.LiveCamera;

public class RealWorldTests
{
    [Theory]
    [InlineData("desk", true)]
    [InlineData("desk-leg", true)]      // under the desk
    [InlineData("sheet", true)]         // carries the printed target
    [InlineData("corner", true)]        // drawn on the sheet
    [InlineData("wall", true)]          // the real-world layer
    [InlineData("lamp", false)]
    [InlineData("model", false)]        // the content on the target is the scene's own
    public void The_stand_ins_for_the_real_world_are_the_desk_the_sheet_and_the_real_world_layer(string id, bool standIn)
    {
        using var world = TestWorld.Load("""
            { "objects": [
              { "id": "desk", "name": "Desk", "children": [ { "id": "desk-leg", "name": "Leg" } ] },
              { "id": "sheet", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "t" } } ],
                "children": [ { "id": "corner" } ] },
              { "id": "wall", "layer": 30 },
              { "id": "lamp", "layer": 8 },
              { "id": "template", "components": [ { "type": "ImageTarget" } ], "children": [ { "id": "model" } ] } ] }
            """, out _);
        Assert.Equal(standIn, RealWorld.IsStandIn(world.FindById(id)!));
    }
}
