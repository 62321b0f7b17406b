using System.Diagnostics;

namespace VoiceClient.Platform;

/// <summary>
/// Near misses of a Chinese phrase built from its syllables: each syllable kept while another position takes
/// every other Mandarin syllable (云端, 云游, 花朵, 耳朵), a syllable with another one before or after it (白云,
/// 朵儿), nearest sounds first. The Mandarin voice reads pinyin with tone digits, so any syllable can be spoken
/// without a character for it; the phrase's own syllables stay as its characters. Syllables are compared by
/// espeak-ng's phonemes without tones, so a substitute that would say the phrase again is never a negative.
/// </summary>
public static class WakeWordNearWords
{
    /// <summary>The base syllables of Mandarin (no tones).</summary>
    internal static readonly string[] Syllables = (
        "a ai an ang ao ba bai ban bang bao bei ben beng bi bian biao bie bin bing bo bu ca cai can cang cao ce cen ceng " +
        "cha chai chan chang chao che chen cheng chi chong chou chu chuai chuan chuang chui chun chuo ci cong cou cu cuan " +
        "cui cun cuo da dai dan dang dao de dei deng di dian diao die ding diu dong dou du duan dui dun duo e ei en eng er " +
        "fa fan fang fei fen feng fo fou fu ga gai gan gang gao ge gei gen geng gong gou gu gua guai guan guang gui gun guo " +
        "ha hai han hang hao he hei hen heng hong hou hu hua huai huan huang hui hun huo ji jia jian jiang jiao jie jin jing " +
        "jiong jiu ju juan jue jun ka kai kan kang kao ke ken keng kong kou ku kua kuai kuan kuang kui kun kuo la lai lan " +
        "lang lao le lei leng li lia lian liang liao lie lin ling liu long lou lu luan lun luo lv lve ma mai man mang mao " +
        "me mei men meng mi mian miao mie min ming miu mo mou mu na nai nan nang nao ne nei nen neng ni nian niang niao nie " +
        "nin ning niu nong nu nuan nuo nv nve ou pa pai pan pang pao pei pen peng pi pian piao pie pin ping po pou pu qi " +
        "qia qian qiang qiao qie qin qing qiong qiu qu quan que qun ran rang rao re ren reng ri rong rou ru ruan rui run " +
        "ruo sa sai san sang sao se sen seng sha shai shan shang shao she shei shen sheng shi shou shu shua shuai shuan " +
        "shuang shui shun shuo si song sou su suan sui sun suo ta tai tan tang tao te teng ti tian tiao tie ting tong tou " +
        "tu tuan tui tun tuo wa wai wan wang wei wen weng wo wu xi xia xian xiang xiao xie xin xing xiong xiu xu xuan xue " +
        "xun ya yan yang yao ye yi yin ying yong you yu yuan yue yun za zai zan zang zao ze zei zen zeng zha zhai zhan " +
        "zhang zhao zhe zhen zheng zhi zhong zhou zhu zhua zhuai zhuan zhuang zhui zhun zhuo zi zong zou zu zuan zui zun zuo")
        .Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static string[]? syllableSounds;
    private static readonly object Gate = new();

    /// <summary>One near word: the text to speak and its syllables' toneless sounds.</summary>
    public readonly record struct NearWord(string Text, string[] Sounds, int Distance);

    /// <summary>
    /// Near words for a Chinese phrase, nearest first (by how much the changed syllable's sound differs), or
    /// an empty list when the phrase is not Chinese or espeak-ng cannot split it into syllables.
    /// </summary>
    public static List<NearWord> For(string spoken, Random r)
    {
        var result = new List<NearWord>();
        if (!WakeWordPhrase.IsChinese(spoken)) return result;
        var chars = spoken.Where(ch => !char.IsWhiteSpace(ch) && char.IsLetterOrDigit(ch)).Select(ch => ch.ToString()).ToArray();
        if (chars.Length == 0) return result;
        var phrase = Sounds(chars);
        var pool = PoolSounds();
        if (phrase.Length != chars.Length || pool.Length != Syllables.Length) return result;

        string Pinyin(int k) => Syllables[k] + (1 + r.Next(4)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        void Add(List<string> texts, List<string> sounds, int distance)
        {
            if (ContainsRun(sounds, phrase)) return;
            result.Add(new NearWord(string.Join(' ', texts), sounds.ToArray(), distance));
        }
        for (int k = 0; k < Syllables.Length; k++)
        {
            string s = pool[k];
            // Another syllable in each position (云端, 花朵).
            for (int i = 0; i < chars.Length && chars.Length > 1; i++)
            {
                if (s == phrase[i]) continue;
                var texts = chars.ToList(); texts[i] = Pinyin(k);
                var sounds = phrase.ToList(); sounds[i] = s;
                Add(texts, sounds, Distance(s, phrase[i]));
            }
            // The first syllable after another one (白云) and the last before another one (朵儿, 多云).
            Add(new List<string> { Pinyin(k), chars[0] }, new List<string> { s, phrase[0] }, 2 + Distance(s, phrase[^1]));
            Add(new List<string> { chars[^1], Pinyin(k) }, new List<string> { phrase[^1], s }, 2 + Distance(s, phrase[0]));
        }
        // The phrase's syllables reversed, when that is not the phrase itself.
        if (chars.Length > 1) Add(chars.Reverse().ToList(), phrase.Reverse().ToList(), 0);
        // Nearest first; ties in a seeded random order so a cut-off list is not alphabetical.
        return result.Select(w => (w, k: r.Next())).OrderBy(x => x.w.Distance).ThenBy(x => x.k).Select(x => x.w).ToList();
    }

    private static bool ContainsRun(List<string> sounds, string[] phrase)
    {
        for (int i = 0; i + phrase.Length <= sounds.Count; i++)
        {
            int j = 0;
            while (j < phrase.Length && sounds[i + j] == phrase[j]) j++;
            if (j == phrase.Length) return true;
        }
        return false;
    }

    /// <summary>Edit distance between two toneless phoneme strings.</summary>
    internal static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    private static string[] PoolSounds()
    {
        lock (Gate)
        {
            if (syllableSounds != null) return syllableSounds;
            var sounds = Sounds(Syllables.Select(s => s + "1"));
            // Only kept when espeak-ng answered, so a later call can try again.
            if (sounds.Length == Syllables.Length) syllableSounds = sounds;
            return sounds;
        }
    }

    /// <summary>
    /// espeak-ng's phonemes per syllable, stress marks and tone digits removed. One syllable a line: within a
    /// line espeak-ng may join syllables into one token.
    /// </summary>
    internal static string[] Sounds(IEnumerable<string> syllables)
    {
        string text = string.Join('\n', syllables);
        var exe = WakeWordSynth.Program;
        if (exe == null) return Array.Empty<string>();
        try
        {
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-v", WakeWordSynth.MandarinVoice, "-q", "-x" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return Array.Empty<string>();
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            _ = p.StandardError.ReadToEndAsync();
            var read = p.StandardOutput.ReadToEndAsync();
            if (!read.Wait(TimeSpan.FromSeconds(20)))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                return Array.Empty<string>();
            }
            p.WaitForExit(2000);
            return read.Result.Split(new[] { ' ', '\n', '\r', '\t' }, StringSplitOptions.RemoveEmptyEntries)
                .Select(t => new string(t.Replace("_|", "").Where(ch => !char.IsDigit(ch) && ch is not '\'' and not ',' and not ';' and not '_' and not '|').ToArray()))
                .Where(t => t.Length > 0).ToArray();
        }
        catch (Exception)
        {
            return Array.Empty<string>();
        }
    }
}
