/*
 * Executes a glyph program as a stack machine and turns its relative moves into absolute outline
 * calls on the sink. Run starts Execute, whose loop pushes operands through Number and hands
 * operators to the drawing helpers, which read operands from the bottom of the stack through S.
 * Subroutine calls recurse into Execute, sharing the stack, pen position, stem count and limits
 * held in the fields. Those fields are not reset between runs, so each charstring needs its own
 * instance. Exceeding the stack, nesting or byte limits throws InvalidDataException, possibly
 * after part of the outline has reached the sink.
 */
namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>Runs one Type 2 charstring, sending its outline to a sink. Hints are skipped; arithmetic operators are not supported.</summary>
internal sealed class Type2Interpreter(FontBytes data, CffIndex globalSubrs, CffIndex localSubrs, IPathSink sink)
{
    private const int MaxStack = 48;
    private const int MaxCallDepth = 10;

    // Subroutines may call each other many times over; a damaged or hostile font must not spin forever.
    private const int MaxBytesRun = 1 << 20;

    private readonly double[] stack = new double[MaxStack];
    /// <summary>
    /// Operand count and next free slot. S does not check against it, so callers must.
    /// </summary>
    private int sp;
    private float x;
    private float y;
    /// <summary>
    /// Running total of stem hints, needed to size the mask bytes that follow operators 19 and 20.
    /// </summary>
    private int stems;
    private bool haveWidth;
    private bool open;
    /// <summary>
    /// Set by operator 14, so the loops of the calling Execute frames stop too.
    /// </summary>
    private bool ended;
    private int depth;
    private int bytesRun;

    /// <summary>
    /// A program may finish without operator 14, leaving its last contour open. Operator 14 clears
    /// the flag itself, so Close is not sent twice.
    /// </summary>
    public void Run(int start, int length)
    {
        Execute(start, length);
        if (open)
        {
            sink.Close();
            open = false;
        }
    }

    /// <summary>
    /// Subroutine numbers are stored with this offset subtracted: with 100 subroutines the bias is
    /// 107, so operand -107 selects item 0.
    /// </summary>
    private static int Bias(int count) => count < 1240 ? 107 : count < 33900 ? 1131 : 32768;

    private void Execute(int start, int length)
    {
        BigEndian.Check(data, start, length);
        // The full length is charged on every entry, so repeated calls to one subroutine add up
        // even if it returns early.
        bytesRun += length;
        if (bytesRun > MaxBytesRun)
        {
            throw new InvalidDataException("charstring runs too long");
        }

        int p = start;
        int end = start + length;
        while (p < end && !ended)
        {
            int b0 = data[p++];
            // 28 is the only number prefix below 32; the other low bytes are operators.
            if (b0 >= 32 || b0 == 28)
            {
                p = Number(b0, p);
                continue;
            }

            // Cases that break reach the stack reset below the switch; those that continue or
            // return leave operands in place.
            switch (b0)
            {
                case 1:
                case 3:
                case 18:
                case 23:
                    Stems();
                    break;
                case 19:
                case 20:
                    // Operands still on the stack are undeclared stems and must be counted first.
                    // The mask has one bit per stem, rounded up to bytes (10 stems take 2); a
                    // wrong skip would run mask bytes as operators.
                    Stems();
                    p += (stems + 7) >> 3;
                    break;
                case 21:
                    Width(sp > 2);
                    Need(2);
                    x += S(0);
                    y += S(1);
                    MoveTo();
                    break;
                case 22:
                    Width(sp > 1);
                    Need(1);
                    x += S(0);
                    MoveTo();
                    break;
                case 4:
                    Width(sp > 1);
                    Need(1);
                    y += S(0);
                    MoveTo();
                    break;
                case 5:
                    for (int i = 0; i + 1 < sp; i += 2)
                    {
                        x += S(i);
                        y += S(i + 1);
                        LineTo();
                    }

                    break;
                case 6:
                case 7:
                    // The axis alternates with each operand: 10 20 30 under operator 6 goes 10 in
                    // x, 20 in y, then 30 in x.
                    for (int i = 0; i < sp; i++)
                    {
                        if ((i % 2 == 0) == (b0 == 6))
                        {
                            x += S(i);
                        }
                        else
                        {
                            y += S(i);
                        }

                        LineTo();
                    }

                    break;
                case 8:
                    for (int i = 0; i + 6 <= sp; i += 6)
                    {
                        Curve(S(i), S(i + 1), S(i + 2), S(i + 3), S(i + 4), S(i + 5));
                    }

                    break;
                case 24:
                    {
                        int i = 0;
                        // Stopping below 8 keeps two operands for the closing line: 14 operands
                        // give two curves and a line.
                        for (; sp - i >= 8; i += 6)
                        {
                            Curve(S(i), S(i + 1), S(i + 2), S(i + 3), S(i + 4), S(i + 5));
                        }

                        if (sp - i >= 2)
                        {
                            x += S(i);
                            y += S(i + 1);
                            LineTo();
                        }

                        break;
                    }

                case 25:
                    {
                        int i = 0;
                        // Stopping below 8 keeps six operands for the closing curve: 10 operands
                        // give two lines and a curve.
                        for (; sp - i >= 8; i += 2)
                        {
                            x += S(i);
                            y += S(i + 1);
                            LineTo();
                        }

                        if (sp - i >= 6)
                        {
                            Curve(S(i), S(i + 1), S(i + 2), S(i + 3), S(i + 4), S(i + 5));
                        }

                        break;
                    }

                case 26:
                    {
                        // An odd count means a leading dx1 that bends only the first curve; 9
                        // operands give that value and two curves.
                        int i = sp % 2;
                        float dx1 = i == 1 ? S(0) : 0f;
                        for (; i + 4 <= sp; i += 4)
                        {
                            Curve(dx1, S(i), S(i + 1), S(i + 2), 0f, S(i + 3));
                            dx1 = 0f;
                        }

                        break;
                    }

                case 27:
                    {
                        int i = sp % 2;
                        float dy1 = i == 1 ? S(0) : 0f;
                        for (; i + 4 <= sp; i += 4)
                        {
                            Curve(S(i), dy1, S(i + 1), S(i + 2), S(i + 3), 0f);
                            dy1 = 0f;
                        }

                        break;
                    }

                case 30:
                case 31:
                    {
                        bool horizontal = b0 == 31;
                        for (int i = 0; sp - i >= 4;)
                        {
                            // Exactly five left means the final curve has an extra delta for the
                            // coordinate that is otherwise zero: 9 operands split into 4 and 5.
                            bool last = sp - i == 5;
                            float tail = last ? S(i + 4) : 0f;
                            if (horizontal)
                            {
                                Curve(S(i), 0f, S(i + 1), S(i + 2), tail, S(i + 3));
                            }
                            else
                            {
                                Curve(0f, S(i), S(i + 1), S(i + 2), S(i + 3), tail);
                            }

                            i += last ? 5 : 4;
                            horizontal = !horizontal;
                        }

                        break;
                    }

                case 10:
                case 29:
                    {
                        Need(1);
                        CffIndex subrs = b0 == 10 ? localSubrs : globalSubrs;
                        // Only the subroutine number is popped; the operands beneath it are passed
                        // on.
                        int index = (int)stack[--sp] + Bias(subrs.Count);
                        if (++depth > MaxCallDepth)
                        {
                            throw new InvalidDataException("charstring subroutines nest too deep");
                        }

                        var (s, l) = subrs.Item(index);
                        Execute(s, l);
                        depth--;
                        // Skips the stack reset, since a subroutine may leave operands for its
                        // caller.
                        continue;
                    }

                case 11:
                    return;
                case 14:
                    // This operator takes no operands or four, so a count of 1 or 5 reveals a
                    // width.
                    Width(sp == 1 || sp == 5);
                    if (open)
                    {
                        sink.Close();
                        open = false;
                    }

                    ended = true;
                    return;
                case 12:
                    Flex(BigEndian.U8(data, p++));
                    break;
                default:
                    throw new InvalidDataException("charstring operator " + b0);
            }

            sp = 0;
        }
    }

    private void Flex(int op)
    {
        switch (op)
        {
            case 35:
                Need(12);
                Curve(S(0), S(1), S(2), S(3), S(4), S(5));
                Curve(S(6), S(7), S(8), S(9), S(10), S(11));
                break;
            case 34:
                Need(7);
                Curve(S(0), 0f, S(1), S(2), S(3), 0f);
                // Negating S(2) brings the end back to the starting y.
                Curve(S(4), 0f, S(5), -S(2), S(6), 0f);
                break;
            case 36:
                Need(9);
                Curve(S(0), S(1), S(2), S(3), S(4), 0f);
                // The last delta cancels the earlier y deltas, so the pair ends at its starting y.
                Curve(S(5), 0f, S(6), S(7), S(8), -(S(1) + S(3) + S(7)));
                break;
            case 37:
                {
                    Need(11);
                    float dx = S(0) + S(2) + S(4) + S(6) + S(8);
                    float dy = S(1) + S(3) + S(5) + S(7) + S(9);
                    // The last operand belongs to the axis that moved further; the other returns
                    // to its start. With dx 50 and dy 3, it extends x and y gets -3.
                    bool alongX = MathF.Abs(dx) > MathF.Abs(dy);
                    Curve(S(0), S(1), S(2), S(3), S(4), S(5));
                    Curve(S(6), S(7), S(8), S(9), alongX ? S(10) : -dx, alongX ? -dy : S(10));
                    break;
                }

            default:
                throw new InvalidDataException("charstring operator 12 " + op);
        }
    }

    private int Number(int b0, int p)
    {
        if (sp >= MaxStack)
        {
            throw new InvalidDataException("charstring stack overflow");
        }

        double v;
        if (b0 == 28)
        {
            v = BigEndian.I16(data, p);
            p += 2;
        }
        else if (b0 <= 246)
        {
            // Maps 32..246 to -107..107; the two-byte forms below continue outwards, from 108 to
            // 1131 and from -108 to -1131.
            v = b0 - 139;
        }
        else if (b0 <= 250)
        {
            v = ((b0 - 247) * 256) + BigEndian.U8(data, p++) + 108;
        }
        else if (b0 <= 254)
        {
            v = (-(b0 - 251) * 256) - BigEndian.U8(data, p++) - 108;
        }
        else
        {
            // 16.16 fixed point: 0x00018000 becomes 1.5.
            v = BigEndian.I32(data, p) / 65536d;
            p += 4;
        }

        stack[sp++] = v;
        return p;
    }

    private float S(int i) => (float)stack[i];

    private void Need(int count)
    {
        if (sp < count)
        {
            throw new InvalidDataException("charstring stack underflow");
        }
    }

    // The first stack-clearing operator may carry the advance width as an extra first operand; outlines ignore it.
    private void Width(bool present)
    {
        // Only the first check counts, even when it finds no width; later surplus operands must
        // not be shifted away.
        if (haveWidth)
        {
            return;
        }

        haveWidth = true;
        if (present && sp > 0)
        {
            // Shifts the operands down so that S(0) is the operator's own first one.
            Array.Copy(stack, 1, stack, 0, sp - 1);
            sp--;
        }
    }

    private void Stems()
    {
        // Stems come in pairs, so an odd count betrays a width: 7 operands are a width and 3
        // stems.
        Width(sp % 2 == 1);
        stems += sp / 2;
    }

    private void MoveTo()
    {
        // No operator closes a contour by itself, so starting the next one does.
        if (open)
        {
            sink.Close();
        }

        sink.MoveTo(x, y);
        open = true;
    }

    private void LineTo()
    {
        // Callers have already advanced the pen, so without an open contour the line's end becomes
        // the starting point.
        if (!open)
        {
            MoveTo();
            return;
        }

        sink.LineTo(x, y);
    }

    private void Curve(float dx1, float dy1, float dx2, float dy2, float dx3, float dy3)
    {
        // Runs before the pen advances, so a new contour begins at the curve's start.
        if (!open)
        {
            MoveTo();
        }

        float c1x = x + dx1;
        float c1y = y + dy1;
        float c2x = c1x + dx2;
        float c2y = c1y + dy2;
        x = c2x + dx3;
        y = c2y + dy3;
        sink.CubicTo(c1x, c1y, c2x, c2y, x, y);
    }
}
