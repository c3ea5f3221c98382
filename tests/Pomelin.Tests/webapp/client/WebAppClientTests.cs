/*
 * Drives the signed-in client against a fake web service and compares both directions: the exact
 * request that was recorded, and the objects the client made of the answer. A typical test signs
 * the user in through the bed, runs one client call, then looks the request up with Last or proves
 * its absence with Received. The two metadata constants and the Avatar builder belong together, so
 * a change to one needs the others changed too. Where sending real bytes would be too heavy, a
 * ScriptedHttpClient takes the service's place.
 */
using System.Text.Json.Nodes;
using Pomelin.Avatar.Loader;
using Pomelin.Common.Exception;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Avatar.Shaders;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.TestServers;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Model;
using Pomelin.WebApp.Seam;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>The signed-in client's endpoints against the fake service: method, path, body, headers, answers.</summary>
public sealed class WebAppClientTests : IDisposable
{
    /// <summary>
    /// The metadata as an upload sends it, with property names as declared. It is compared as text,
    /// so key order, enums written as numbers and the explicit null are all part of the
    /// expectation. The values come from the Avatar builder below.
    /// </summary>
    private const string MetaDataDeclared =
        "{\"Name\":\"Alice\",\"CanRename\":0,\"Creator\":\"Bob\",\"FileSize\":3," +
        "\"BasicColor\":{\"Type\":0,\"Color\":2,\"Path\":\"BasicColor/Main/Pink\"},\"CharacterModelId\":null," +
        "\"Shader\":2,\"NotSupportedMotions\":[\"p1\"]}";

    /// <summary>
    /// The same metadata as an update sends it: equal values and order, but camel-case names.
    /// </summary>
    private const string MetaDataCamelCase =
        "{\"name\":\"Alice\",\"canRename\":0,\"creator\":\"Bob\",\"fileSize\":3," +
        "\"basicColor\":{\"type\":0,\"color\":2,\"path\":\"BasicColor/Main/Pink\"},\"characterModelId\":null," +
        "\"shader\":2,\"notSupportedMotions\":[\"p1\"]}";

    private readonly WebAppTestBed m_Bed = new();
    private readonly FakeUser m_User;

    public WebAppClientTests()
    {
        m_User = m_Bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
    }

    public void Dispose() => m_Bed.Dispose();

    private FakeWebService Service => m_Bed.Service;

    /// <summary>
    /// Throws when no request matches, so looking a request up also asserts that it was sent. With
    /// several matches the latest one counts.
    /// </summary>
    private RecordedRequest Last(string method, string path) => Service.Requests.Last(r => r.Method == method && r.Path == path);

    private bool Received(string method, string path) => Service.Requests.Any(r => r.Method == method && r.Path == path);

    /// <summary>
    /// Builds an avatar whose fields match the metadata constants: Pink is written as 2, MToon as 2
    /// and Ok as 0. The update time is UTC and equals 1700000123 in Unix seconds, the number the
    /// update test expects.
    /// </summary>
    private static MyAvatar Avatar(string filePath, string iconPath, string avatarId = "a1") => new()
    {
        Id = "id-1",
        AvatarId = avatarId,
        Name = "Alice",
        CanRename = MyAvatar.RenamePermission.Ok,
        Creator = "Bob",
        FilePath = filePath,
        FileSize = 3,
        BasicColor = new BasicColor { Type = BasicColor.UsingType.Main, Color = BasicColor.Kind.Pink },
        IconPath = iconPath,
        NotSupportedMotions = new List<string> { "p1" },
        Shader = AvatarShaderChanger.ShaderKind.MToon,
        UpdatedAt = new DateTime(2023, 11, 14, 22, 15, 23, DateTimeKind.Utc),
    };

    [Fact]
    public void Sign_in_and_out_switch_the_client_the_factory_makes()
    {
        // The factory is asked three times because it decides from the cookie stored at that
        // moment; a client made earlier does not change its type.
        Assert.IsType<AnonymousClient>(WebAppClientFactory.Create());

        var user = m_Bed.Run(() => WebAppClientFactory.Create().LogIn("ann@example.com", "correct horse"));

        var sent = Last("POST", "/api/users/login");
        // Compared as a whole string, so an extra field or another order of the two fields would
        // fail.
        Assert.Equal("{\"email\":\"ann@example.com\",\"password\":\"correct horse\"}", RecordedParts.BodyText(sent));
        Assert.Equal(("ann", "Ann", "ann@example.com", true), (user!.AccountName, user.DisplayName, user.Email, user.IsEmailConfirmed));
        var client = WebAppClientFactory.Create();
        Assert.IsType<WebAppClient>(client);

        m_Bed.Run(() => client.LogOut());

        Assert.IsType<AnonymousClient>(WebAppClientFactory.Create());
        Assert.Null(m_Bed.StoredCookie);
    }

    [Fact]
    public void Empty_stored_cookie_counts_as_none()
    {
        m_Bed.Run(() => LoginCookie.SetAsync(""));

        Assert.IsType<AnonymousClient>(WebAppClientFactory.Create());
    }

    [Fact]
    public void Profile_is_a_bare_user_and_its_cookie_is_kept()
    {
        var cookie = m_Bed.SignIn(m_User);
        m_User.Point = 12;

        var user = m_Bed.Run(() => new WebAppClient().GetProfile());

        // The answer is the user object itself, with no envelope around it, unlike the catalogue
        // and sign-in answers.
        Assert.Equal(("ann", 12), (user.AccountName, user.Point));
        // The request carried the cookie as it was stored before the call.
        Assert.Equal(cookie, Last("GET", "/api/me").Header("Cookie"));
        // The route cookie that came with the answer is appended to the stored one. Replacing the
        // whole value instead would lose the session part.
        Assert.Equal(cookie + "; " + FakeWebService.RouteCookie, m_Bed.StoredCookie);
    }

    public static TheoryData<string, string, string, string> JsonCalls() => new()
    {
        // call, method, path, body exactly as sent
        { "ChangePassword", "PUT", "/api/users/password", "{\"oldPassword\":\"correct horse\",\"newPassword\":\"battery staple\"}" },
        { "UpdateIsInitialUpdated", "PUT", "/api/me", "{\"isInitialUploaded\":true}" },
        { "UpdateProfile", "PUT", "/api/me", "{\"displayName\":\"Annie\"}" },
        { "DeleteUser", "DELETE", "/api/me", "" },
    };

    [Theory]
    [MemberData(nameof(JsonCalls))]
    public void Account_changes_send_their_bodies(string call, string method, string path, string body)
    {
        m_Bed.SignIn(m_User);
        var client = new WebAppClient();
        // The default arm stands for DeleteUser, so a new row in JsonCalls needs its own arm or it
        // would silently run a deletion.
        Func<Task> work = call switch
        {
            "ChangePassword" => () => client.ChangePassword("correct horse", "battery staple"),
            "UpdateIsInitialUpdated" => client.UpdateIsInitialUpdated,
            "UpdateProfile" => () => client.UpdateProfile("Annie"),
            _ => client.DeleteUser,
        };

        m_Bed.Run(work);

        var sent = Last(method, path);
        Assert.Equal(body, RecordedParts.BodyText(sent));
        // A request without a body must not declare a content type: DeleteUser expects none, the
        // three others expect JSON.
        Assert.Equal(body.Length == 0 ? null : "application/json", sent.Header("Content-Type"));
        Assert.NotNull(sent.Header("Cookie"));
    }

    [Fact]
    public void Wrong_current_password_arrives_as_the_service_error()
    {
        m_Bed.SignIn(m_User);

        var failure = m_Bed.Fails<WebRequestException>(() => new WebAppClient().ChangePassword("nope", "battery staple"));

        // The status and the text of the answer both survive in the exception, so a caller can
        // tell which error the service meant.
        Assert.Equal(400, failure.ResponseCode);
        Assert.Contains("1010", failure.Text);
        // A refused password is not treated as a lost session: no log-out is started.
        Assert.Equal(0, m_Bed.LogOut.Calls);
    }

    [Fact]
    public void Profile_picture_is_one_file_part()
    {
        m_Bed.SignIn(m_User);

        m_Bed.Run(() => new WebAppClient().UpdateProfilePicture(new byte[] { 7, 8, 9 }, "me.png"));

        var part = Assert.Single(RecordedParts.Of(Last("POST", "/api/me/picture")));
        // The part is declared as plain bytes although its name ends in .png; the type is not
        // derived from the name.
        Assert.Equal(("profilePicture", "me.png", "application/octet-stream"),
            (RecordedParts.Name(part), RecordedParts.FileName(part), part.Header("Content-Type")));
        Assert.Equal(new byte[] { 7, 8, 9 }, part.Body);
        Assert.StartsWith("multipart/form-data; boundary=", Last("POST", "/api/me/picture").Header("Content-Type"));
    }

    /// <summary>
    /// The rows differ in what travels as a file. A "vrm" sends model and icon, "official" sends
    /// two paths, and "vroidhub" sends a path for the model but a file for the icon.
    /// </summary>
    public static TheoryData<string, string, string[]> Uploads() => new()
    {
        // kind, loader-type text, the parts in order: name:kind (text or file)
        { "vrm", "2", new[] { "avatarId:text", "loaderType:text", "avatarFile:file", "icon:file", "metaData:json" } },
        { "official", "0", new[] { "avatarId:text", "loaderType:text", "filePath:text", "iconPath:text", "metaData:json" } },
        { "vroidhub", "3", new[] { "avatarId:text", "loaderType:text", "filePath:text", "icon:file", "metaData:json" } },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void Avatar_upload_sends_its_parts_in_order(string kind, string loaderType, string[] expected)
    {
        m_Bed.SignIn(m_User);
        // Only paths that are to be sent as files are stored in the bed first. The official avatar
        // names built-in resources, and "VRoidHub" is a marker and not a file.
        var avatar = kind switch
        {
            "vrm" => Avatar(m_Bed.StoreFile("model.vrm", new byte[] { 1, 2, 3 }), m_Bed.StoreFile("icon.png", new byte[] { 4, 5 })),
            "official" => Avatar("Avatars/Orvel", "Textures/Icon/orvel", "brightfen-000-0000-0000-000000000001"),
            _ => Avatar("VRoidHub", m_Bed.StoreFile("icon.png", new byte[] { 4, 5 })),
        };
        if (kind == "vroidhub")
        {
            avatar.CharacterModelId = "m-77";
        }

        var saved = m_Bed.Run(() => new WebAppClient().SaveAvatar(avatar));

        var parts = RecordedParts.Of(Last("POST", "/api/me/avatars"));
        // Joins name and kind, as in "icon:file", so one comparison covers the number of parts,
        // their order and how each is sent. The lookups by index below depend on it.
        Assert.Equal(expected, parts.Select(p => RecordedParts.Name(p) + ":" + KindOf(p)).ToArray());
        Assert.Equal(avatar.AvatarId, parts[0].Text);
        Assert.Equal(loaderType, parts[1].Text);
        // The constant contains "null" once, as the character model id, so the replacement touches
        // that value alone.
        Assert.Equal(kind == "vroidhub" ? MetaDataDeclared.Replace("null", "\"m-77\"") : MetaDataDeclared, parts[4].Text);
        Assert.Equal("application/json; encoding=utf-8", parts[4].Header("Content-Type"));
        if (kind == "vrm")
        {
            // The file name keeps the leading slash of the avatar's path in the request, while the
            // service reports it back without one.
            Assert.Equal("/model.vrm", RecordedParts.FileName(parts[2]));
            Assert.Equal(new byte[] { 1, 2, 3 }, parts[2].Body);
            Assert.Equal("application/octet-stream", parts[2].Header("Content-Type"));
            Assert.Equal("/icon.png", RecordedParts.FileName(parts[3]));
            Assert.Equal(new byte[] { 4, 5 }, parts[3].Body);
            Assert.Equal("model.vrm", saved!.AvatarFileName);
        }
        if (kind == "official")
        {
            Assert.Equal(("Avatars/Orvel", "text/plain; encoding=utf-8"), (parts[2].Text, parts[2].Header("Content-Type")));
        }
        // Set on the returned record, which is how callers can tell it from an avatar that exists
        // only locally.
        Assert.True(saved!.IsSavedToServer);
        Assert.Equal("Alice", saved.MetaData!.Name);
        Assert.Equal("Pomelin", Last("POST", "/api/me/avatars").Header("X-BRIGHTFEN-APP"));
    }

    /// <summary>
    /// The file name is tested first because file parts have a content type as well. Text must
    /// match its type exactly, JSON just by its beginning, and "other" matches no expected entry,
    /// so an unforeseen part fails the comparison.
    /// </summary>
    private static string KindOf(MultipartSection part) =>
        RecordedParts.FileName(part) is not null ? "file"
        : part.Header("Content-Type") == "text/plain; encoding=utf-8" ? "text"
        : part.Header("Content-Type")!.StartsWith("application/json") ? "json" : "other";

    [Fact]
    public void Upload_larger_than_200_MB_is_refused_by_the_files_real_length_before_sending()
    {
        m_Bed.SignIn(m_User);
        var avatar = Avatar(m_Bed.StoreFile("big.vrm", Array.Empty<byte>()), m_Bed.StoreFile("icon.png", new byte[] { 4 }));
        // One byte over the limit, while the recorded size of 10 would pass; a refusal can
        // therefore come only from measuring the file.
        SetLength("big.vrm", Constants.MAX_AVATAR_FILE_SIZE + 1L);
        avatar.FileSize = 10; // out of date: the file has grown since

        var failure = m_Bed.Fails<MyAvatarException>(() => new WebAppClient().SaveAvatar(avatar));

        Assert.Equal(MyAvatarException.ErrorReason.FileLimitation, failure.Reason);
        Assert.Equal("200MBを超えるファイルはサーバサイドに保存できません。", failure.Message);
        // The check has to come before the request, otherwise the service would receive a file
        // that is then reported as refused.
        Assert.False(Received("POST", "/api/me/avatars"));
    }

    [Fact]
    public void Path_only_upload_recorded_above_200_MB_is_refused_before_sending()
    {
        m_Bed.SignIn(m_User);
        var avatar = Avatar(m_Bed.StoreFile("catalogue.vrm", new byte[] { 1 }), m_Bed.StoreFile("icon.png", new byte[] { 4 }));
        // A catalogue avatar: the service keeps the model, the upload names its path only.
        avatar.IsPaidAvatar = true;
        // The reverse of the test above: the file on disk has one byte and the recorded size is
        // over the limit. As the model itself is not sent, the recorded size decides.
        avatar.FileSize = Constants.MAX_AVATAR_FILE_SIZE + 1L;

        var failure = m_Bed.Fails<MyAvatarException>(() => new WebAppClient().SaveAvatar(avatar));

        Assert.Equal(MyAvatarException.ErrorReason.FileLimitation, failure.Reason);
        Assert.False(Received("POST", "/api/me/avatars"));
    }

    [Fact]
    public void Upload_of_exactly_200_MB_is_sent_whatever_size_was_recorded()
    {
        // The scripted client keeps the request in memory, so the 200 MB body can be examined
        // without passing through the fake service.
        var http = new ScriptedHttpClient().ThenOk("{\"avatar\":{\"id\":\"r1\",\"avatarId\":\"a1\"}}");
        WebAppServices.Http = http;
        var avatar = Avatar(m_Bed.StoreFile("big.vrm", Array.Empty<byte>()), m_Bed.StoreFile("icon.png", new byte[] { 4 }));
        SetLength("big.vrm", Constants.MAX_AVATAR_FILE_SIZE);
        // The limit is inclusive and is applied to the real length: a file of exactly that size
        // goes out even though the recorded size is 1000 bytes over.
        avatar.FileSize = Constants.MAX_AVATAR_FILE_SIZE + 1000L;

        var saved = m_Bed.Run(() => new WebAppClient().SaveAvatar(avatar));

        Assert.Equal("r1", saved!.Id);
        var body = Assert.IsType<MultipartBody>(Assert.Single(http.Tries).Request.Body);
        // The part holds the whole file, so nothing was cut off at the limit.
        Assert.Equal(Constants.MAX_AVATAR_FILE_SIZE, body.Parts.Single(p => p.Name == "avatarFile").Data.Length);
    }

    [Theory]
    [InlineData("missing model file", typeof(FileNotFoundException))]
    [InlineData("model outside the data folder", typeof(UnsafePathException))]
    [InlineData("missing icon file", typeof(FileNotFoundException))]
    [InlineData("no avatar id", typeof(ArgumentException))]
    public void Upload_that_cannot_be_built_fails_before_sending(string problem, Type failureType)
    {
        m_Bed.SignIn(m_User);
        var avatar = Avatar(m_Bed.StoreFile("model.vrm", new byte[] { 1 }), m_Bed.StoreFile("icon.png", new byte[] { 4 }));
        // Starts from an avatar that would upload and breaks one field per case, so each failure
        // has a single cause.
        switch (problem)
        {
            case "missing model file":
                avatar.FilePath = "/missing.vrm";
                break;
            case "model outside the data folder":
                avatar.FilePath = "/../outside.vrm";
                break;
            case "missing icon file":
                avatar.IconPath = "/missing.png";
                break;
            default:
                avatar.AvatarId = null;
                break;
        }

        var failure = m_Bed.Fails<Exception>(() => new WebAppClient().SaveAvatar(avatar));

        // Accepts subclasses of the named type, unlike Assert.Throws, because just the family of
        // the error matters here.
        Assert.IsAssignableFrom(failureType, failure);
        Assert.False(Received("POST", "/api/me/avatars"));
    }

    [Fact]
    public void Avatar_update_sends_camel_case_metadata_and_both_forms_read_back_equal()
    {
        m_Bed.SignIn(m_User);
        var avatar = Avatar(m_Bed.StoreFile("model.vrm", new byte[] { 1, 2, 3 }), m_Bed.StoreFile("icon.png", new byte[] { 4 }));
        // The upload comes first so that there is an avatar to update and a record to compare the
        // update with.
        var saved = m_Bed.Run(() => new WebAppClient().SaveAvatar(avatar));

        var updated = m_Bed.Run(() => new WebAppClient().UpdateAvatar(avatar));

        // The metadata sits in this body as a nested object, not as a string, and the time is sent
        // in Unix seconds.
        Assert.Equal("{\"avatarId\":\"a1\",\"metaData\":" + MetaDataCamelCase + ",\"updatedAt\":1700000123}",
            RecordedParts.BodyText(Last("PUT", "/api/me/avatars")));
        Assert.Equal(1700000123, updated!.UpdatedAt);
        // Serialising both sides compares them by content. It shows that the declared and the
        // camel-case names are read into the same values.
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(saved!.MetaData),
            Newtonsoft.Json.JsonConvert.SerializeObject(updated.MetaData));
        var listed = Assert.Single(m_Bed.Run(() => new WebAppClient().GetAvatars())!);
        Assert.Equal(("a1", LoaderFactory.Type.Vrm, true), (listed.AvatarId, listed.LoaderType, listed.IsSavedToServer));
    }

    [Fact]
    public void Avatar_deletion_sends_the_id_as_a_json_body()
    {
        m_Bed.SignIn(m_User);
        // The avatar to delete has the local id "id-1" and the service's record "r1"; the two
        // agree on the avatar id "a1", and that is the id sent.
        m_User.Avatars.Add(new FakeAvatar { Id = "r1", AvatarId = "a1" });

        m_Bed.Run(() => new WebAppClient().DeleteAvatar(Avatar("VRoidHub", "/icon.png")));

        var sent = Last("DELETE", "/api/me/avatars");
        Assert.Equal(("{\"avatarId\":\"a1\"}", "application/json"), (RecordedParts.BodyText(sent), sent.Header("Content-Type")));
        Assert.Empty(m_User.Avatars);
    }

    [Fact]
    public void Size_limited_avatar_is_neither_updated_nor_deleted_on_the_service()
    {
        m_Bed.SignIn(m_User);
        var avatar = Avatar("/big.vrm", "/icon.png");
        // Marks an avatar that was kept off the service for its size. Update then answers null and
        // delete completes, both without a request, so callers must be ready for a null here.
        avatar.IsFileSizeLimited = true;

        Assert.Null(m_Bed.Run(() => new WebAppClient().UpdateAvatar(avatar)));
        m_Bed.Run(() => new WebAppClient().DeleteAvatar(avatar));

        // Covers the whole list and not just the avatar paths, so a request of any kind would fail
        // the test.
        Assert.Empty(Service.Requests);
    }

    [Fact]
    public void Owned_motion_packages_follow_the_two_built_in_ones()
    {
        m_Bed.SignIn(m_User);
        foreach (var id in new[] { "p1", "p2", "p3" })
        {
            m_User.OwnedMotionPackages.Add(new JsonObject { ["id"] = id, ["name"] = new JsonObject { ["en"] = id } });
        }

        var packages = m_Bed.Run(() => new WebAppClient().GetMotionPackages());

        // The service was given p1 to p3 only; the client puts its two built-in packages in front
        // and keeps the service's order behind them.
        Assert.Equal(new[] { Constants.MOTION_PACKAGE_ID_DEFAULT_MOTION, Constants.MOTION_PACKAGE_ID_SKATEBOARD, "p1", "p2", "p3" },
            packages.Select(p => p.Id).ToArray());
        Assert.Equal("?platform=Android", Last("GET", "/api/me/motionPackages").RawQuery);
    }

    [Fact]
    public void Motion_package_catalogue_is_read_from_its_envelope()
    {
        // Filled with one value of each shape that has to be converted: flag, time, nested list
        // and nested object. The unknown key checks that fields added by the service do not break
        // reading.
        Service.CatalogueMotionPackages.Add(new JsonObject
        {
            ["id"] = "c1",
            ["hasBonus"] = true,
            ["createdAt"] = 1700000000,
            ["motions"] = new JsonArray(new JsonObject { ["id"] = "m1", ["assetVersion"] = 3, ["isLoop"] = true }),
            ["locomotionSet"] = new JsonObject { ["id"] = "l1", ["type"] = 2 },
            ["unknownKey"] = "skipped",
        });

        var package = Assert.Single(m_Bed.Run(() => new WebAppClient().GetMotionPackagesInStore())!);

        Assert.Equal(("c1", true, 1700000000L), (package.Id, package.HasBonus, package.CreatedAt));
        Assert.Equal((3u, true), (package.Motions![0].AssetVersion, package.Motions[0].IsLoop));
        Assert.Equal(("l1", 2), (package.LocomotionSetModel!.Id, package.LocomotionSetModel.Type));
        Assert.Equal("?platform=Android", Last("GET", "/api/motionPackages").RawQuery);
    }

    /// <summary>
    /// An empty or null search leaves searchText out altogether. Otherwise it stands between
    /// alreadyPurchase and lang, with a space escaped as %20 and not as a plus sign.
    /// </summary>
    [Theory]
    [InlineData("", "?official=true&collaboration=false&alreadyPurchase=false&lang=en&page=2")]
    [InlineData(null, "?official=true&collaboration=false&alreadyPurchase=false&lang=en&page=2")]
    [InlineData("Or vel", "?official=true&collaboration=false&alreadyPurchase=false&searchText=Or%20vel&lang=en&page=2")]
    public void Catalogue_page_asks_with_its_query_in_order(string? search, string query)
    {
        // With one avatar per page, page 2 holds the second one, which shows that pages count from
        // 1. Both English names contain "Or vel", so the expected total is the same with and
        // without a search.
        Service.PaidAvatarPageSize = 1;
        Service.PaidAvatars.Add(new JsonObject { ["id"] = "x1", ["name"] = new JsonObject { ["en"] = "Or vel" }, ["category"] = 0 });
        Service.PaidAvatars.Add(new JsonObject
        {
            ["id"] = "x2",
            ["name"] = new JsonObject { ["en"] = "Or vel 2", ["ja"] = "オルヴェル" },
            ["category"] = 0,
            ["wallColor"] = 4,
        });

        var page = m_Bed.Run(() => new WebAppClient().GetPaidAvatars(2, search!, official: true, collab: false, purchased: false));

        Assert.Equal(query, Last("GET", "/api/avatars").RawQuery);
        // The total over all pages, not the single avatar on this one.
        Assert.Equal(2, page.AvatarCount);
        var avatar = Assert.Single(page.PaidAvatars!);
        Assert.Equal(("x2", 4), (avatar.Id, avatar.WallColor));
        // Members missing from the answer are read as null, and the name lists just the languages
        // that were given.
        Assert.Null(avatar.Creator);
        Assert.Null(avatar.Logo);
        Assert.Equal(new[] { "en", "ja" }, avatar.Name!.ToDictionary().Keys.ToArray());
    }

    [Fact]
    public void News_is_read_with_both_languages()
    {
        Service.News.Add(new JsonObject
        {
            ["id"] = "n1",
            ["releaseDate"] = 1700000000,
            ["newsType"] = 2,
            ["newsLang"] = new JsonObject { ["titleEnglish"] = "Hello", ["titleJapanese"] = "こんにちは" },
        });

        var news = Assert.Single(m_Bed.Run(() => new WebAppClient().GetNews())!);

        // The release date stays a number of Unix seconds; it is not turned into a date on
        // reading.
        Assert.Equal(("n1", 1700000000L, 2), (news.Id, news.ReleaseDate, news.NewsType));
        Assert.Equal(("Hello", "こんにちは"), (news.NewsLang!.TitleEnglish, news.NewsLang.TitleJapanese));
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("404", false)]
    [InlineData("dropped", false)]
    public void Download_is_true_only_with_the_whole_file_in_place(string answer, bool expected)
    {
        // Values wrap after 255, so the 5000 bytes repeat a pattern and are not all alike, which
        // lets the comparison notice missing or shifted data.
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        if (answer != "404")
        {
            Service.AddFile("m.vrm", bytes);
        }
        if (answer == "dropped")
        {
            Service.Script("GET", "/files/m.vrm", FakeFault.DropMidBody(64 * 1024));
        }
        // A folder of its own, so that the check for leftovers sees nothing but what the download
        // put there.
        var folder = Directory.CreateDirectory(Path.Combine(m_Bed.Folder, "downloads")).FullName;
        var target = Path.Combine(folder, "m.vrm");

        // Both failures come back as false and not as an exception, so the log entry checked below
        // is what tells of the cause.
        var done = m_Bed.Run(() => new WebAppClient().DownloadFile(Service.FileUrl("m.vrm"), target));

        Assert.Equal(expected, done);
        if (expected)
        {
            Assert.Equal(bytes, File.ReadAllBytes(target));
        }
        else
        {
            // Nothing behind, not even a temporary file that a later run could take for a cached model.
            Assert.Empty(Directory.GetFileSystemEntries(folder));
            Assert.True(m_Bed.LogSink.Contains(LogLevel.Error, "Download of " + Service.FileUrl("m.vrm")));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Texture_is_the_decoded_image_or_none(bool isImage)
    {
        var image = new Texture2D(2, 1);
        // Two pixels wide, one high, with the colour away from the origin: swapped sides or a
        // mirrored row would show.
        image.SetPixel(1, 0, new Color32(255, 0, 0, 255));
        Service.AddFile("i.png", isImage ? image.EncodeToPng() : new byte[] { 1, 2, 3 });

        var texture = m_Bed.Run(() => new WebAppClient().GetTexture(Service.FileUrl("i.png")));

        if (isImage)
        {
            Assert.Equal((2, 1), (texture!.Width, texture.Height));
            Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(1, 0));
        }
        else
        {
            // Bytes that do not decode give null and an error in the log, so a broken image does
            // not interrupt the caller.
            Assert.Null(texture);
            Assert.True(m_Bed.LogSink.Contains(LogLevel.Error, "Image download of"));
        }
    }

    public static TheoryData<string, string> Refusals() => new()
    {
        { "RegisterUser", "ログイン中に新規ユーザー登録はできません。" },
        { "ConfirmEmail", "ログイン中にメール確認はできません。" },
        { "ResetPassword", "ログイン中にパスワードリセットできません。" },
        { "ResendVerificationCode", "ログイン中に確認コードを再送できません。" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Signed_in_client_refuses_at_the_call(string call, string message)
    {
        var client = new WebAppClient();
        // Typed as Action, so the returned task is ignored and the refusal has to be thrown by the
        // call itself, before anything is awaited.
        Action act = call switch
        {
            "RegisterUser" => () => client.RegisterUser("n", "i", "e", "p"),
            "ConfirmEmail" => () => client.ConfirmEmail("e", 1),
            "ResetPassword" => () => client.ResetPassword("e"),
            _ => () => client.ResendVerificationCode("e"),
        };

        // Asks for exactly ApplicationException; a derived type would not pass.
        var failure = Assert.Throws<ApplicationException>(act);

        Assert.Equal(message, failure.Message);
        Assert.Empty(Service.Requests);
    }

    /// <summary>
    /// Four ways for a 200 answer to hold no user: not JSON at all, a JSON null, no content, and
    /// JSON of the wrong shape. They must end in the same kind of error and not in a null user or a
    /// parser's exception.
    /// </summary>
    [Theory]
    [InlineData("<html>maintenance</html>")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("[]")]
    public void Success_body_without_the_expected_record_is_a_clear_error(string body)
    {
        m_Bed.SignIn(m_User);
        Service.Script("GET", "/api/me", FakeFault.Status(200, body));

        var failure = m_Bed.Fails<InvalidDataException>(() => new WebAppClient().GetProfile());

        // The message names the method and the path relative to the API root, hence /me and not
        // /api/me.
        Assert.StartsWith("The answer to GET /me", failure.Message);
    }

    [Fact]
    public void Envelope_without_its_member_gives_none()
    {
        Service.Script("POST", "/api/users/login", FakeFault.Status(200, "{\"message\":\"ok\"}"));

        // An envelope that parses but lacks the user gives null, in contrast to the profile, where
        // a missing record is an error. Callers of LogIn have to check for it.
        Assert.Null(m_Bed.Run(() => new WebAppClient().LogIn("ann@example.com", "correct horse")));
    }

    /// <summary>
    /// Sets a stored file's length without writing its content, so limits can be tested cheaply.
    /// The file must already exist, as it is opened and not created, and it is closed on return so
    /// that the client can read it.
    /// </summary>
    private void SetLength(string name, long length)
    {
        using var file = new FileStream(Path.Combine(m_Bed.DataFolder, name), FileMode.Open, FileAccess.Write);
        file.SetLength(length);
    }
}
