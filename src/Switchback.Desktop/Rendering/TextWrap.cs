namespace Switchback.Desktop.Rendering;

/// <summary>Breaks lines of text at spaces so that each fits a width; a word longer than the width keeps a line of its own.</summary>
public static class TextWrap
{
    public static string[] Lines(IEnumerable<string> lines, float width, Func<string, float> measure)
    {
        var result = new List<string>();
        foreach (var line in lines)
        {
            if (measure(line) <= width) { result.Add(line); continue; }
            var current = "";
            foreach (var word in line.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(candidate) > width)
                {
                    result.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            result.Add(current);
        }
        return result.ToArray();
    }
}
