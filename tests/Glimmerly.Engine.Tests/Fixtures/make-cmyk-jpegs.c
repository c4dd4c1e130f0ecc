/* Writes the two four-channel JPEG fixtures of the picture decoder tests: cmyk.jpg and ycck.jpg, 64 x 16 pixels
 * in four bands (red, green, blue, mid grey), stored the way print software stores them (an Adobe marker and
 * inverted ink values: 255 is no ink).
 * Build and run: cc make-cmyk-jpegs.c -ljpeg -o /tmp/make-cmyk-jpegs && /tmp/make-cmyk-jpegs */
#include <stdio.h>
#include <jpeglib.h>

static const unsigned char bands[4][4] = {
    {255, 0, 0, 255},     /* red: magenta and yellow ink */
    {0, 255, 0, 255},     /* green: cyan and yellow ink */
    {0, 0, 255, 255},     /* blue: cyan and magenta ink */
    {255, 255, 255, 128}, /* grey: half black ink */
};

static int write(const char *name, J_COLOR_SPACE stored)
{
    struct jpeg_compress_struct c;
    struct jpeg_error_mgr err;
    unsigned char row[64 * 4];
    FILE *f = fopen(name, "wb");
    if (!f) return 1;
    c.err = jpeg_std_error(&err);
    jpeg_create_compress(&c);
    jpeg_stdio_dest(&c, f);
    c.image_width = 64;
    c.image_height = 16;
    c.input_components = 4;
    c.in_color_space = JCS_CMYK;
    jpeg_set_defaults(&c);
    jpeg_set_colorspace(&c, stored);
    jpeg_set_quality(&c, 95, TRUE);
    jpeg_start_compress(&c, TRUE);
    for (int x = 0; x < 64; x++)
        for (int k = 0; k < 4; k++) row[x * 4 + k] = bands[x / 16][k];
    while (c.next_scanline < c.image_height) {
        JSAMPROW r = row;
        jpeg_write_scanlines(&c, &r, 1);
    }
    jpeg_finish_compress(&c);
    jpeg_destroy_compress(&c);
    fclose(f);
    return 0;
}

int main(void)
{
    return write("cmyk.jpg", JCS_CMYK) | write("ycck.jpg", JCS_YCCK);
}
