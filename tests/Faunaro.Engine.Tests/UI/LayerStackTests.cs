/*
 * Checks the order in which open layers are closed, and what closing does to their objects. World
 * builds three inactive objects with a ClosableLayer each; the tests then drive the runtime's
 * layer stack by switching those objects on and off and by calling CloseTop. They step no frame in
 * between, so the stack has to follow each change at once.
 */
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Engine.Tests.UI;

public class LayerStackTests
{
    private static (TestWorld World, GameObject[] Layers, List<string> Closed) World()
    {
        var closed = new List<string>();
        GameObject[] layers = [];
        var world = TestWorld.Start((_, scene) =>
        {
            layers = new GameObject[3];
            for (var i = 0; i < layers.Length; i++)
            {
                layers[i] = scene.Create("layer" + i);
                var layer = layers[i].AddComponent<ClosableLayer>();
                // Only layer2 gets a close action, which records the name and hides the object;
                // the other two leave the hiding to the stack.
                if (i == 2)
                {
                    var go = layers[i];
                    layer.OnClose = () => { closed.Add(go.Name); go.SetActive(false); };
                }
                layers[i].SetActive(false);
            }
        });
        return (world, layers, closed);
    }

    [Fact]
    public void The_last_opened_layer_is_the_top_closing_it_uncovers_the_one_below_and_reopening_moves_a_layer_up()
    {
        var (world, layers, closed) = World();
        var stack = world.Runtime.Ui.Layers;
        Assert.Null(stack.Top);
        Assert.False(stack.CloseTop());

        layers[0].SetActive(true);
        layers[1].SetActive(true);
        layers[2].SetActive(true);
        Assert.Equal(3, stack.Count);
        Assert.Same(layers[2], stack.Top!.GameObject);

        Assert.True(stack.CloseTop());                      // its own close action runs
        Assert.Equal(["layer2"], closed);
        Assert.False(layers[2].ActiveSelf);
        Assert.Same(layers[1], stack.Top!.GameObject);

        layers[0].SetActive(false);                         // closed some other way: gone from the stack
        layers[0].SetActive(true);                          // and opened again: now the top
        Assert.Same(layers[0], stack.Top!.GameObject);
        Assert.True(stack.CloseTop());                      // no close action: the object goes inactive
        Assert.False(layers[0].ActiveSelf);
        // Only layer1 is left at this point, so closing it empties the stack.
        Assert.True(stack.CloseTop());
        Assert.Equal(0, stack.Count);
    }

    [Fact]
    public void A_close_action_that_leaves_its_object_up_still_takes_the_layer_off_so_the_back_key_can_leave()
    {
        var (world, layers, _) = World();
        // This action does not hide the object, so the stack must drop the layer itself; otherwise
        // Top would stay on it and further calls to CloseTop would get no further.
        layers[1].GetComponent<ClosableLayer>()!.OnClose = () => { };
        layers[1].SetActive(true);
        Assert.True(world.Runtime.Ui.Layers.CloseTop());
        Assert.True(layers[1].ActiveSelf);
        Assert.Null(world.Runtime.Ui.Layers.Top);
    }
}
