using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Tests.Service;

public class AccessPolicyTests
{
    [Theory]
    [InlineData("game_manager/Tesmor", new[] { "version" }, null, false)]
    [InlineData("GameManager/ServerEvent/TesmorEvent/e1", new[] { "EventState" }, null, false)]
    [InlineData("Users/123o", new[] { "LimitDate" }, null, false)]
    [InlineData("Users/123o", new[] { "nickname", "OutMultiGame" }, null, true)]
    [InlineData("Users/123o/Event/e1", new[] { "LimitDate" }, null, true)]
    [InlineData("QAchatting/u1/QA/m1", new[] { "msg", "player" }, 0L, true)]
    [InlineData("QAchatting/u1/QA/m1", new[] { "msg", "player" }, 1L, false)]
    [InlineData("QAchatting/u1/QA/m1", new[] { "msg", "player" }, null, false)]
    [InlineData("QAchatting/u1/QA/m1", new[] { "msg" }, null, false)]
    [InlineData("MultiRoom/r1/host/msg", new[] { "data" }, null, true)]
    public void Device_document_writes(string path, string[] fields, long? player, bool allowed)
    {
        Assert.Equal(allowed, AccessPolicy.RefuseDocWrite(CallerKind.Device, path, fields, player) is null);
        Assert.Null(AccessPolicy.RefuseDocWrite(CallerKind.Operator, path, fields, player));
    }

    [Fact]
    public void Device_may_not_delete_inquiry_replies_and_nobody_names_the_service_project()
    {
        Assert.NotNull(AccessPolicy.RefuseDocWrite(CallerKind.Device, "QAchatting/u1/QA/m1", null, null));
        Assert.Null(AccessPolicy.RefuseDocWrite(CallerKind.Device, "MultiRoom/r1/host/msg", null, null));
        Assert.True(AccessPolicy.IsReservedProject("_service"));
        Assert.False(AccessPolicy.IsReservedProject("Secondary"));
    }

    [Theory]
    [InlineData("ServerPush/u1", false, false)]
    [InlineData("ServerPush/u1", true, true)]
    [InlineData("ServerPush", true, false)]
    [InlineData("ServerPush/u1/tier", false, false)]
    [InlineData("map/08", false, false)]
    [InlineData("new_map/08", true, false)]
    [InlineData("", false, false)]
    [InlineData("OnlineUser/u1", false, true)]
    [InlineData("users_friend/k1/friend_gift/-N1", false, true)]
    public void Device_tree_writes(string path, bool isDelete, bool allowed)
    {
        Assert.Equal(allowed, AccessPolicy.RefuseTreeWrite(CallerKind.Device, path, isDelete) is null);
        Assert.Null(AccessPolicy.RefuseTreeWrite(CallerKind.Operator, path, isDelete));
    }
}
