/*
 * Checks that one sentence per language is drawn completely in the shared window. Each row first
 * asks the font library for a face per grapheme and checks that face against the grapheme's
 * codepoints, then draws the line and looks for ink in a screenshot. The body runs on the window
 * thread through WindowFixture.Run, on a host that other tests use too, so the language and the
 * scene objects have to be put back.
 */
using System.Globalization;
using System.Text;
using Bramble.Ui;
using Bramble.Window;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests.Text;

[Collection(WindowGroup.Name)]
public sealed class LanguageLinesTests(WindowFixture window)
{
    // One launcher-like line per language; Vietnamese also in decomposed form, where marks are separate codepoints.
    public static TheoryData<string, string, string> Lines => new()
    {
        { "zh-Hans", "zh-Hans", "正在检查资源更新，请稍候" },
        { "zh-Hant", "zh-Hant", "正在檢查資源更新，請稍候" },
        { "en", "en", "Checking for resource updates" },
        { "ja", "ja", "リソースの更新を確認しています" },
        { "ko", "ko", "리소스 업데이트를 확인하는 중" },
        { "id", "id", "Memeriksa pembaruan sumber daya" },
        { "vi", "vi", "Đang kiểm tra cập nhật tài nguyên" },
        { "vi-nfd", "vi", "Đang kiểm tra cập nhật tài nguyên".Normalize(NormalizationForm.FormD) },
        { "de", "de", "Ressourcen-Updates werden geprüft" },
        { "ru", "ru", "Проверка обновлений ресурсов" },
        { "es", "es", "Comprobando actualizaciones de recursos" },
        { "fr", "fr", "Vérification des mises à jour des ressources" },
        { "pt", "pt", "Verificando atualizações de recursos" },
        { "th", "th", "กำลังตรวจสอบการอัปเดตทรัพยากร" },
    };

    [WindowTheory]
    [MemberData(nameof(Lines))]
    public void Line_is_drawn_with_a_face_for_every_codepoint(string name, string language, string line)
    {
        window.Run(host =>
        {
            host.Fonts.Language = language;
            foreach (var cluster in Clusters(line))
            {
                // The face is chosen for the whole grapheme, so a mark cannot come from another
                // font than its base. In the decomposed Vietnamese row "ể" is one cluster of three
                // codepoints (e, circumflex, hook), and one face must cover all three.
                var face = host.Fonts.FaceFor(cluster);
                foreach (var cp in Codepoints(cluster))
                {
                    Assert.True(face.Covers(cp), name + ": face " + face.Name + " lacks U+" + cp.ToString("X4", CultureInfo.InvariantCulture));
                }
            }

            var root = Screen.Root(host);
            try
            {
                var textRect = new RectF(20, 600, 680, 80);
                var obj = Screen.Child(host, root, "Line", textRect.X, textRect.Y, textRect.Width, textRect.Height);
                var text = obj.AddComponent<UiText>();
                text.Text = line;
                text.FontSize = 30;
                text.Alignment = TextAlignment.MiddleLeft;
                text.Color = UiColor.White;
                var shot = Screen.Shot(host, window.Artifacts, "line-" + name);

                // Ink must run along the whole shaped width: a glyph that drew nothing leaves a gap.
                var width = host.Text.Measure(line, 30 * host.UiScale) / host.UiScale;
                // The upper bound is the width of the text rect, so the line fits without
                // wrapping; the lower one keeps each slice over 33 units wide.
                Assert.InRange(width, 200, 680);
                const int Slices = 6;
                for (var i = 0; i < Slices; i++)
                {
                    // A width of 480 gives slices 80 units wide, starting at x 20, 100, 180 and so
                    // on up to 420.
                    var slice = new RectF(textRect.X + (width * i / Slices), textRect.Y, width / Slices, textRect.Height);
                    Assert.True(Screen.Ink(host, shot, slice, (16, 18, 24)) > 20, name + ": no ink in slice " + i + " of the line");
                }

                // Covers the rest of the rect, 8 units past the measured end. A width of 480
                // leaves x 508 to 700; a width of 668 or more leaves 4 units or less, and the
                // check is skipped.
                var after = new RectF(textRect.X + width + 8, textRect.Y, 680 - width - 8, textRect.Height);
                if (after.Width > 4)
                {
                    Assert.Equal(0, Screen.Ink(host, shot, after, (16, 18, 24)));
                }
            }
            finally
            {
                root.Destroy();
                host.Fonts.Language = "zh-Hans";
            }
        });
    }

    private static IEnumerable<string> Clusters(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            yield return e.GetTextElement();
        }
    }

    private static IEnumerable<int> Codepoints(string s)
    {
        // Steps over both halves of a surrogate pair, so a character outside the BMP is yielded
        // once.
        for (var i = 0; i < s.Length; i += char.IsSurrogatePair(s, i) ? 2 : 1)
        {
            yield return char.ConvertToUtf32(s, i);
        }
    }
}
