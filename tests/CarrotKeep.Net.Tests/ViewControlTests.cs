using System.Numerics;

namespace CarrotKeep.Net.Tests;

public class ViewControlTests
{
    [Fact]
    public void Every_view_has_one_controller_on_every_client_and_the_service_takes_its_states_alone()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        int bobs = b.Spawn().GetComponent<NetworkView>()!.ViewId;
        int roomObject = a.Run(() => a.Client.SpawnRoomObject("Box", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!.ViewId;
        int[] views = { bobs, roomObject, 3, 7 };
        Assert.True(h.RunUntil(() => h.Clients.All(x => views.All(id => x.Box(id) is not null))));

        void SteeredBy(TestClient bobsSide, TestClient roomSide, float hp)
        {
            foreach (var id in views)
            {
                var controller = id == bobs ? bobsSide : roomSide;
                Assert.Equal(new[] { controller.Number }, h.Clients.Where(x => x.Client.GetView(id)!.IsMine).Select(x => x.Number));
                Assert.All(h.Clients, x => Assert.Equal(controller.Number, x.Client.GetView(id)!.ControllerNumber));
                controller.Box(id)!.Hp = hp + id;
            }
            Assert.True(h.RunUntil(() => h.Clients.All(x => views.All(id => x.Box(id)!.Hp == hp + id))));
        }

        SteeredBy(b, a, 10);
        a.Run(() => a.Client.SetMasterClient(a.Client.GetPlayer(c.Number)!));
        Assert.True(h.RunUntil(() => h.Clients.All(x => x.Client.MasterClient?.Number == c.Number)));
        SteeredBy(b, c, 20);

        // The service judged every stream as the clients did.
        Assert.Equal(0, h.Service.Stats.Refusals);
        Assert.All(h.Clients, x => Assert.Equal(0, x.Client.ForeignStatesDropped));
    }
}
