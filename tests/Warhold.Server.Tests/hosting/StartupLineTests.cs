using Warhold.Server.Hosting;

namespace Warhold.Server.Tests.Hosting;

/// <summary>What the start-up lines print of a cluster setting: where Redis is, never its password.</summary>
public sealed class StartupLineTests
{
    [Theory]
    [InlineData("127.0.0.1:6379", "127.0.0.1:6379")]
    [InlineData("redis-a:6379, redis-b:6379,password=hunter2,ssl=true", "redis-a:6379,redis-b:6379")]
    [InlineData("password=hunter2", "")]
    public void TheRedisSettingIsPrintedWithoutItsOptions(string setting, string printed) =>
        Assert.Equal(printed, ServerHostedService.RedisEndpoints(setting));
}
