/*
 * Starts the app twice on one in-memory settings store to check what a first launch writes and
 * what a later launch reads back.
 */
using Faunaro.Core;
using Faunaro.Engine.Settings;
using Xunit;

namespace Faunaro.Tests.Core;

public class AppManagerTests
{
    [Fact]
    public void First_launch_then_second_launch_facts()
    {
        var store = new MemorySettingsStore();
        using (var first = TestApp.Start(store))
        {
            first.Step(2);
            var app = first.Get<AppManager>("AppObject");
            Assert.Equal("1", store.GetString("ilkGiris"));
            Assert.Equal("1.0.0", store.GetString("ilkVersiyon"));
            // The session number handed out is the value before this launch was counted: 0 here
            // while the store already holds 1, then 1 on the second launch.
            Assert.Equal("0", app.kullaniciVeri.oturum);
            Assert.Equal("1", app.kullaniciVeri.ilk_giris);
            Assert.Equal(1, store.GetInt("oturum"));
            Assert.Equal("test-device-1", store.GetString("cihazKimligi"));
            Assert.True(first.Log.Contains("Cihaz Kimligitest-device-1"));
            Assert.True(first.Log.Contains("Phone Name: Test Phone"));
        }
        // Device id and version both differ from the first launch, so the old values expected
        // below can only have come from the store.
        using var second = TestApp.Start(store, facts: new Engine.Devices.DeviceFacts { UniqueIdentifier = "another-id", Version = "2.0.0" });
        second.Step(2);
        var app2 = second.Get<AppManager>("AppObject");
        Assert.Equal("", app2.kullaniciVeri.ilk_giris);
        Assert.Equal("1", app2.kullaniciVeri.oturum);
        Assert.Equal("test-device-1", app2.kullaniciVeri.cihaz_kimligi);
        Assert.Equal("1.0.0", app2.kullaniciVeri.ilk_versiyon);
    }
}
